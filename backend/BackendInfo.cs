namespace Kestrova.Platform.RaylibBackend; internal static class BackendInfo { }
