using System.Numerics;
using Raylib_cs;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;
using Zorb.RoomRenderTimer;

// One Render() of the benchmark room with shadows into 1296x1080, beside the bare floor drawing the
// same meshes with the same shaders, shadow pass and target. Run under a display (xvfb-run -a).
//   dotnet run -c Release --project tools/RoomRenderTimer -- [avatar] [renders] [--samples N]
// With --samples both targets are multisampled (as many samples as the GPU gives the engine's) and resolved.
bool avatarMode = args.Length > 0 && args[0] == "avatar";
if (avatarMode) args = args[1..];
int renders = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 60;
int samplesAsked = Array.IndexOf(args, "--samples") is var si and >= 0 && si + 1 < args.Length && int.TryParse(args[si + 1], out var sa) ? sa : 1;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
Raylib.InitWindow(64, 64, "room render timer");
if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no GL window: run under a display (xvfb-run -a)"); return 1; }
if (avatarMode) return AvatarMode.Run(renders);


using var host = new HeadlessHost(rethrow: false);
var textures = new GpuTextures();
var graphics = new DesktopGraphics(textures);
EngineServices.Graphics = graphics;
QualitySettings.shadowResolution = ShadowResolution.Medium;

var path = Path.Combine(AppContext.BaseDirectory, "content", "Bundles", "BenchRoom");
var bundle = Bundle.LoadFromMemory(File.ReadAllBytes(path), "BenchRoom");
var room = EngineObject.Instantiate(bundle.LoadAsset<GameObject>("BenchRoom")!);
bundle.Unload(false);
host.Step();
var cam = room.GetComponentInChildren<Camera>()!;
cam.targetTexture = new RenderTexture(1296, 1080) { antiAliasing = samplesAsked };
cam.enabled = false;

double Time(Action render) => Timing.Time(render, renders);

cam.Render();
Console.WriteLine($"engine draws per render: {graphics.Renderer.LastDraws}, meshes on the GPU: {graphics.Meshes.Count}");
double engine = Time(cam.Render);
long before = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < renders; i++) cam.Render();
long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / renders;

var sun = Light.Live.First(l => l.type == LightType.Directional);
int samples = RenderTargets.SamplesOf(cam.targetTexture);
var floor = new BareFloor(graphics.Meshes, cam, sun, graphics.Renderer.LastLightViewProj, 1296, 1080, ShadowSettings.MapSize(QualitySettings.shadowResolution), samples);
Console.WriteLine($"samples: {samples}");
double bare = Time(floor.Render);
Console.WriteLine($"bare floor draws per render: {floor.Count}");
Console.WriteLine($"engine Render(): {engine:F2} ms, bare floor: {bare:F2} ms, ratio {engine / bare:F2}, {bytes} bytes allocated a render");
// Alternated block by block, so a machine whose load changes weighs on both alike.
var (engineBlocks, floorBlocks) = (new List<double>(), new List<double>());
for (int round = 0; round < 5; round++) { engineBlocks.Add(Time(cam.Render)); floorBlocks.Add(Time(floor.Render)); }
engineBlocks.Sort();
floorBlocks.Sort();
Console.WriteLine($"alternated, median of 5 blocks: engine {engineBlocks[2]:F2} ms, floor {floorBlocks[2]:F2} ms, ratio {engineBlocks[2] / floorBlocks[2]:F2}");

floor.Dispose();
graphics.Dispose();
textures.Dispose();
Raylib.CloseWindow();
return 0;
