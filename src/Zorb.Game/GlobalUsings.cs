global using System.Numerics;
global using Zorb.Platform;
global using Zorb.Platform.Services;
global using Zorb.Platform.UI;
global using Zorb.Protocol;
