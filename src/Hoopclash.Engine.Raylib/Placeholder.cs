namespace Hoopclash.Engine.Raylib; internal static class Placeholder { }
