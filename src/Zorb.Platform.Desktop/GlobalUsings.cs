global using System.Numerics;
global using Zorb.Platform.Services;
