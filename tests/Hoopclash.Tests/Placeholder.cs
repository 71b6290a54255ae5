namespace Hoopclash.Tests; internal static class Placeholder { }
