namespace Hoopclash.Backend.Tests; internal static class Placeholder { }
