namespace Hoopclash.Backend; internal static class Placeholder { }
