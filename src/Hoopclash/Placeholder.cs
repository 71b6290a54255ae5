namespace Hoopclash; internal static class Placeholder { }
