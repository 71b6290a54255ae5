namespace Hoopclash.Relay; internal static class Placeholder { }
