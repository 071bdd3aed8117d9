namespace Kestrova.Platform; internal static class PlatformInfo { }
