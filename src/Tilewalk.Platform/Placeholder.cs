namespace Tilewalk.Platform; internal static class Placeholder { }
