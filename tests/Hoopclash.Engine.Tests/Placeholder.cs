namespace Hoopclash.Engine.Tests; internal static class Placeholder { }
