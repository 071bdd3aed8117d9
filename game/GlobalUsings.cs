global using System.Numerics;
global using Kestrova.Platform;
global using Kestrova;
global using Kestrova.Lumaret;
