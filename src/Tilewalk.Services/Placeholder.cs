namespace Tilewalk.Services; internal static class Placeholder { }
