namespace Tilewalk; internal static class Placeholder {}
