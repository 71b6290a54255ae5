namespace Hoopclash.Relay.Tests; internal static class Placeholder { }
