namespace Hoopclash.Backend.Client; internal static class Placeholder { }
