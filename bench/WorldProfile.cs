/*
 * Splits a windowed frame of the full zoo into timed passes and prints time, allocation and memory
 * figures to the console. Run opens a ProfiledHost, installs the record, loads the scene and draws
 * 120 warm-up frames before it clears the totals and measures. During a measured frame, Draw and
 * the renderer's pass callback both call Mark, which charges the time since the previous mark to a
 * named pass; whatever no pass accounts for is reported as update. A background thread samples
 * memory under the phase name that Run sets, sharing a locked dictionary with the final printout.
 * With --bare, Run hands over to Bare, which prices simple raylib loops in a window of its own.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Menagerie.Engine;
using Menagerie.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Menagerie.Bench;

/// <summary>
/// A measuring harness (not a BenchmarkDotNet benchmark): where a frame of the full zoo goes in the window.
/// Every pass ends with glFinish so the software rasteriser's work lands in the pass that queued it.
/// Run: xvfb-run -a -s "-screen 0 1080x1920x24" dotnet run -c Release --project bench -- --profile-world [frames] [--msaa] [--bare]
/// </summary>
internal static class WorldProfile
{
    /// <summary>
    /// Blocks until the GL commands issued so far are complete, so it needs a current GL context on
    /// the calling thread.
    /// </summary>
    [DllImport("libGL.so.1")] private static extern void glFinish();
    [DllImport("libGL.so.1")] private static extern IntPtr glGetString(uint name);
    /// <summary>
    /// The kernel's thread id, which names the folder under /proc/self/task; the managed thread id
    /// is a different number.
    /// </summary>
    [DllImport("libc")] private static extern int gettid();

    /// <summary>CPU time this thread has used, in milliseconds (Linux, 10 ms ticks).</summary>
    private static double ThreadCpuMs()
    {
        var path = $"/proc/self/task/{gettid()}/stat";
        // Without the file both readings of a pair are 0, so their difference is 0 too.
        if (!File.Exists(path)) return 0;
        var stat = File.ReadAllText(path);
        // The thread name sits in parentheses and may itself hold spaces or brackets, so splitting
        // starts after the last one. That makes index 0 the state field, and 11 and 12 the user
        // and system ticks.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // For example, 7 user ticks and 3 system ticks give 100 ms. A short run is coarse, since
        // each count moves in steps of 10 ms.
        return (long.Parse(fields[11]) + long.Parse(fields[12])) * 10.0;
    }

    private sealed class ProfiledHost(RaylibHostOptions o) : RaylibHost(o)
    {
        /// <summary>
        /// Milliseconds per pass, summed over frames; Run clears them before measuring and divides
        /// by the frame count when printing.
        /// </summary>
        public readonly Dictionary<string, double> Totals = new();
        /// <summary>
        /// When false, Mark does not wait for the GL, so queued work can be charged to a later pass
        /// that happens to wait for it.
        /// </summary>
        public bool Finish = true;
        private readonly Stopwatch _clock = new();
        /// <summary>
        /// Clock reading at the previous mark, in milliseconds since this frame's Draw began.
        /// </summary>
        private double _last;

        public readonly Dictionary<string, long> Allocated = new();
        private long _allocMark;

        /// <summary>
        /// Charges everything since the previous mark to the pass that has just ended: with the
        /// last mark at 2.0 ms and now at 5.5 ms, the pass gains 3.5 ms. Call it at the end of a
        /// pass, on the drawing thread, because the allocation counter is per thread.
        /// </summary>
        public void Mark(string pass)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            Allocated[pass] = Allocated.GetValueOrDefault(pass) + a - _allocMark;
            if (Finish) glFinish();
            double now = _clock.Elapsed.TotalMilliseconds;
            Totals[pass] = Totals.GetValueOrDefault(pass) + now - _last;
            _last = now;
            // Read again rather than reusing the earlier value, so that memory the dictionaries
            // take while growing is not charged to the next pass.
            _allocMark = GC.GetAllocatedBytesForCurrentThread();
        }

        /// <summary>
        /// Makes Draw use the base host's drawing and record no marks; Run sets it for the
        /// screenshot frame.
        /// </summary>
        public bool Plain;

        protected override void Draw()
        {
            if (Plain) { base.Draw(); return; }
            // The clock starts afresh each frame, so time spent between two draws never lands in a
            // pass.
            _clock.Restart();
            _last = 0;
            _allocMark = GC.GetAllocatedBytesForCurrentThread();
            RL.BeginDrawing();
            Renderer.DrawWorld(Context);
            // With the renderer reporting its own passes, this holds only what follows the last of
            // them; without that callback it holds the whole world pass.
            Mark("world: rest");
            DrawInterface();
            Mark("interface");
            RL.EndDrawing();
            Mark("present");
        }
    }

    /// <summary>
    /// Written by the main thread and read by the sampling thread; volatile makes a phase change
    /// visible there.
    /// </summary>
    private static volatile string s_Phase = "start";
    /// <summary>
    /// Working set in bytes at the previous --timeline frame. It starts at 0, so the first such
    /// frame counts as a jump.
    /// </summary>
    private static long s_LastWs;
    /// <summary>
    /// Highest working set in bytes per phase. Both threads lock it, because adding a key while the
    /// printout enumerates would throw.
    /// </summary>
    private static readonly Dictionary<string, long> s_PhasePeak = new();

    /// <summary>Samples the working set every 20 ms and keeps the highest per phase of the run.</summary>
    private static void WatchMemory()
    {
        // The loop has no exit; being a background thread, it ends with the process and does not
        // hold it open.
        var t = new Thread(() =>
        {
            using var p = Process.GetCurrentProcess();
            while (true)
            {
                // Process caches its figures, so without a refresh every sample would repeat the
                // first.
                p.Refresh();
                // A sample belongs to the phase current when it is taken, so a phase shorter than
                // the sampling interval may have no entry.
                lock (s_PhasePeak) s_PhasePeak[s_Phase] = Math.Max(s_PhasePeak.GetValueOrDefault(s_Phase), p.WorkingSet64);
                Thread.Sleep(20);
            }
        }) { IsBackground = true };
        t.Start();
    }

    private static void PrintPhases()
    {
        lock (s_PhasePeak)
            foreach (var (k, v) in s_PhasePeak) Console.WriteLine($"// working set peak while {k}: {v >> 20} MB");
    }

    public static int Run(string[] args)
    {
        // Started before the window opens so that opening it is sampled as well.
        WatchMemory();
        s_Phase = "opening the window";
        // Takes the first argument that parses as a positive integer, or 200. A size such as
        // 720x1280 does not parse, so it is not mistaken for the frame count.
        int frames = args.Select(a => int.TryParse(a, out var n) ? n : 0).FirstOrDefault(n => n > 0, 200);
        bool msaa = args.Contains("--msaa");
        if (args.Contains("--bare")) return Bare(frames, msaa);

        // Reads the argument after --size: 720x1280 becomes (720, 1280). A missing value, or one
        // without exactly two parts, falls back to 1080x1920, but a part that is not a number
        // throws.
        var size = args.SkipWhile(a => a != "--size").Skip(1).FirstOrDefault()?.Split('x') is [var w, var h] ? (int.Parse(w), int.Parse(h)) : (1080, 1920);
        var host = new ProfiledHost(new RaylibHostOptions { Size = size, RememberSize = false, TargetFps = 0, VSync = false, Audio = false, Msaa = msaa, FixedFrameTime = 1f / 60f, DataPath = Path.Combine(Path.GetTempPath(), "menagerie-world-profile") });
        host.MakeCurrent();
        Report("window open");
        Malloc("window open");
        s_Phase = "making the record";
        FullZoo.Install();
        GameScenes.RegisterAll(host.Context.Scenes);
        s_Phase = "loading the zoo scene";
        host.Context.Scenes.LoadNow(host.Context.Scenes.BuildList.First(s => s.Name == GameplayScene.Name));
        s_Phase = "first frame";
        // Warm-up frames need no exact split between passes, so they skip the glFinish waits.
        host.Finish = false;
        Malloc("zoo built, nothing drawn");
        host.RunFrame(1f / 60f);
        Malloc("first frame");
        s_Phase = "frames 2-120";
        // Starts at 1 because the first frame was drawn above on its own, to show its native
        // memory separately.
        for (int i = 1; i < 120; i++)
        {
            host.RunFrame(1f / 60f);
            if (args.Contains("--timeline"))
            {
                using var proc = Process.GetCurrentProcess();
                // The shift binds tighter than the comparison, so this asks for growth of more
                // than 10 MB since the previous frame.
                if (proc.WorkingSet64 - s_LastWs > 10 << 20) { Console.WriteLine("// jump:"); Smaps(); }
                s_LastWs = proc.WorkingSet64;
                Console.WriteLine($"// frame {i}: ws {proc.WorkingSet64 >> 20} MB, gc {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, heap {GC.GetTotalMemory(false) >> 20} MB, committed {GC.GetGCMemoryInfo().TotalCommittedBytes >> 20} MB, malloc {(long)mallinfo2().Uordblks >> 20} MB");
            }
        }
        s_Phase = "measured frames";
        Report("zoo loaded, 120 frames");
        Smaps();
        Malloc("zoo loaded");
        // The figures below count four bytes per texel, so 1024 x 1024 texels print as 4 MB.
        var held = host.Renderer.Gpu.Held();
        Console.WriteLine($"// GPU cache: {held.textures} textures, {held.texels * 4 >> 20} MB of pixels; {held.meshes} meshes, {held.vertices} vertices; text: {host.Renderer.TextTargets}");
        var fonts = host.Fonts.Loaded.ToList();
        Console.WriteLine($"// fonts: {fonts.Count} rasterised, atlases {fonts.Sum(f => (long)f.width * f.height) >> 20} Mpx: " + string.Join(" ", fonts.OrderBy(f => f.size).Select(f => $"{f.size}{(f.bold ? "b" : "")}:{f.width}x{f.height}")));
        // malloc_trim hands free native heap memory back to the system; the drop between the two
        // reports shows how much of the working set was only that.
        if (args.Contains("--trim")) { malloc_trim(0); Report("after malloc_trim"); Smaps(); }
        if (args.SkipWhile(a => a != "--shot").Skip(1).FirstOrDefault() is { } shot)
        {
            // Taken before the totals are cleared, so the screenshot frame stays out of the
            // measurement.
            host.Plain = true;
            host.RequestScreenshot(Path.GetFullPath(shot));
            host.RunFrame(1f / 60f);
            host.Plain = false;
        }
        host.Finish = !args.Contains("--no-finish");
        // Attached only after the warm-up, so until here the world is timed as a single pass.
        if (!args.Contains("--no-passes")) host.Renderer.PassDone = host.Mark;
        host.Totals.Clear();
        host.Allocated.Clear();
        // The baselines are read just before the loop, so the differences taken after it cover the
        // measured frames and not loading.
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        double main0 = ThreadCpuMs();
        var total = Stopwatch.StartNew();
        double update = 0;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            var f = Stopwatch.StartNew();
            double drawBefore = host.Totals.Values.Sum();
            host.RunFrame(1f / 60f);
            // Update is the frame's time less what the marks added during it: a 9 ms frame whose
            // passes grew by 7 ms leaves 2 ms. Anything outside the marked drawing counts here.
            update += f.Elapsed.TotalMilliseconds - (host.Totals.Values.Sum() - drawBefore);
        }
        double all = total.Elapsed.TotalMilliseconds;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        // Sums every thread of the process, including the memory sampler, so it can exceed the
        // elapsed time.
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
        double mainCpu = ThreadCpuMs() - main0;
        Console.WriteLine($"frames {frames}, msaa {msaa}, finish {host.Finish}: {all / frames:F2} ms/frame, {cpu / frames:F2} ms CPU (all threads)/frame, {mainCpu / frames:F2} ms CPU on the main thread, {alloc / frames / 1024.0:F1} KB allocated per frame");
        Console.WriteLine($"  update (incl. input, fixed steps) {update / frames,8:F2} ms");
        // Totals are divided by all measured frames, so a pass that runs in only some of them
        // shows its average over the whole run.
        foreach (var (k, v) in host.Totals.OrderBy(kv => kv.Key)) Console.WriteLine($"  {k,-30} {v / frames,8:F2} ms{(host.Allocated.GetValueOrDefault(k) > 0 ? $", {host.Allocated[k] / frames} B allocated" : "")}");
        Console.WriteLine($"  world draw calls {host.WorldDrawCalls}, meshes on GPU {host.Renderer.Gpu.MeshCount}, uploads {host.MeshUploads}, culled {host.Renderer.Culled}");
        var reg = host.Context.FindSystem<RenderRegistry>()!;
        Console.WriteLine($"  registry: meshes {reg.Meshes.Count}, sprites {reg.Sprites.Count}, texts {reg.Texts.Count}, particles {reg.Particles.Count}, cameras {reg.Cameras.Count}");
        // Grouped by mesh and material name. The triangle count is that of the first mesh in the
        // group, not the group's sum.
        var transparent = reg.Meshes.Where(m => m.IsActiveAndEnabled && m.Material?.Queue == Menagerie.Engine.RenderQueue.Transparent).GroupBy(m => (m.Mesh?.Name, m.Material!.Name)).Select(g => $"{g.Key.Item1}/{g.Key.Item2} x{g.Count()} ({g.First().Mesh?.TriangleCount} tris)");
        Console.WriteLine("  transparent meshes: " + string.Join(", ", transparent));
        Console.WriteLine("  sprites: " + string.Join(", ", reg.Sprites.Where(x => x.IsActiveAndEnabled).GroupBy(x => x.Sprite?.Name).Select(g => $"{g.Key} x{g.Count()}")));
        Console.WriteLine("  particles: " + string.Join(", ", reg.Particles.Where(x => x.IsActiveAndEnabled).Select(x => $"{x.Name}:{x.ParticleCount}")));
        Report("after profile");
        PrintPhases();
        if (args.Contains("--replay"))
        {
            // The same opaque world, drawn by a bare raylib loop: clear, the recorded draws, present.
            host.Renderer.Captured = new();
            host.RunFrame(1f / 60f);
            var captured = host.Renderer.Captured;
            // The local variable keeps the recorded list, while clearing the property keeps later
            // frames from adding to it.
            host.Renderer.Captured = null;
            var bg = new Raylib_cs.Color(20, 26, 51, 255);
            // Ten unmeasured replays come first, so start-up costs of this loop stay out of its
            // average.
            for (int i = 0; i < 10; i++) { RL.BeginDrawing(); RL.ClearBackground(bg); host.Renderer.Replay(captured); RL.EndDrawing(); }
            double main1 = ThreadCpuMs();
            var replay = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) { RL.BeginDrawing(); RL.ClearBackground(bg); host.Renderer.Replay(captured); RL.EndDrawing(); }
            // Triangles are counted per instance: a draw of 3 instances of a 200-triangle mesh
            // adds 600.
            Console.WriteLine($"bare replay of the opaque pass ({captured.Count} draws, {captured.Sum(c => c.instances.Length * c.mesh.TriangleCount)} triangles): {replay.Elapsed.TotalMilliseconds / frames:F2} ms/frame, {(ThreadCpuMs() - main1) / frames:F2} ms CPU on the main thread");
            if (args.SkipWhile(a => a != "--replay-shot").Skip(1).FirstOrDefault() is { } replayShot)
            {
                RL.BeginDrawing(); RL.ClearBackground(bg); host.Renderer.Replay(captured);
                // Flushes what raylib still holds in its batch before the pixels are read. The
                // read comes before EndDrawing, since the back buffer's contents are not
                // guaranteed after the swap.
                Rlgl.DrawRenderBatchActive();
                var image = RL.LoadImageFromScreen();
                RL.ExportImage(image, replayShot);
                RL.UnloadImage(image);
                RL.EndDrawing();
            }
        }
        host.Dispose();
        return 0;
    }

    /// <summary>
    /// Mirrors the C library's struct, which is returned by value: ten size_t fields whose order
    /// and width must match, or every figure after a mismatch is misread.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2 { public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost; }
    [DllImport("libc")] private static extern MallInfo2 mallinfo2();
    [DllImport("libc")] private static extern int malloc_trim(nuint pad);

    /// <summary>
    /// Reports the C library's heap, which is separate from the managed heap that Report prints.
    /// </summary>
    private static void Malloc(string when)
    {
        var m = mallinfo2();
        Console.WriteLine($"// malloc {when}: in use {(long)m.Uordblks >> 20} MB, free in arenas {(long)m.Fordblks >> 20} MB, mmapped {(long)m.Hblkhd >> 20} MB in {m.Hblks} blocks");
    }

    /// <summary>Resident memory by mapping kind, from /proc/self/smaps (Linux).</summary>
    private static void Smaps()
    {
        if (!File.Exists("/proc/self/smaps")) return;
        var totals = new Dictionary<string, long>();
        string kind = "?";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A mapping starts with a header such as "7f00-7f10 r-xp 0000 08:01 123
            // /usr/lib/libx.so", whose first field is an address range. Attribute lines like "Rss:
            // 12 kB" are shorter, and add to the kind set by the last header.
            if (parts.Length >= 5 && parts[0].Contains('-') && !line.StartsWith("Rss", StringComparison.Ordinal))
            {
                // The path is joined again because it may contain spaces; a mapping without one is
                // anonymous memory.
                var path = parts.Length >= 6 ? string.Join(' ', parts[5..]) : "[anon]";
                // Libraries are tested first, so a .so file in a dotnet folder counts as a
                // library. Other files keep their own path, and bracketed names such as [heap]
                // stay as they are.
                kind = path.StartsWith('/') ? (path.EndsWith(".so", StringComparison.Ordinal) || path.Contains(".so.") ? "libraries" : path.Contains("dotnet") ? "dotnet files" : path) : path;
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                totals[kind] = totals.GetValueOrDefault(kind) + long.Parse(parts[1]);
        }
        // These values are in kB, so a shift by 10 gives MB, where byte counts elsewhere need 20.
        foreach (var (k, v) in totals.OrderByDescending(kv => kv.Value).Take(8)) Console.WriteLine($"//   {v >> 10,6} MB  {k}");
    }

    private static void Report(string when)
    {
        using var p = Process.GetCurrentProcess();
        var info = GC.GetGCMemoryInfo();
        // The managed heap is read without forcing a collection, so it can include garbage, and
        // the committed size dates from the latest collection.
        Console.WriteLine($"// {when}: working set {p.WorkingSet64 >> 20} MB (peak {p.PeakWorkingSet64 >> 20} MB), private {p.PrivateMemorySize64 >> 20} MB, managed heap {GC.GetTotalMemory(false) >> 20} MB (committed {info.TotalCommittedBytes >> 20} MB)");
    }

    /// <summary>A bare raylib window of the same size: clear and present, the floor under this display.</summary>
    private static int Bare(int frames, bool msaa)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads configuration flags when the window is created, so this must precede
        // InitWindow.
        if (msaa) RL.SetConfigFlags(ConfigFlags.Msaa4xHint);
        RL.InitWindow(1080, 1920, "bare");
        RL.SetTargetFPS(0);
        // glGetString needs the context that InitWindow creates. The returned text belongs to the
        // GL and is only copied here, not freed.
        Console.WriteLine($"GL: {Marshal.PtrToStringAnsi(glGetString(0x1F01))} / {Marshal.PtrToStringAnsi(glGetString(0x1F02))}");
        for (int i = 0; i < 20; i++) { RL.BeginDrawing(); RL.ClearBackground(Raylib_cs.Color.DarkBlue); RL.EndDrawing(); }
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { RL.BeginDrawing(); RL.ClearBackground(Raylib_cs.Color.DarkBlue); RL.EndDrawing(); glFinish(); }
        Console.WriteLine($"bare clear+present 1080x1920, msaa {msaa}: {clock.Elapsed.TotalMilliseconds / frames:F2} ms/frame");
        // One full-screen translucent rectangle, to price fill rate.
        clock.Restart();
        // The alpha of 100 makes every pixel blend with the one beneath, so the rise over the
        // plain clear is the cost of one blended layer.
        for (int i = 0; i < frames; i++) { RL.BeginDrawing(); RL.ClearBackground(Raylib_cs.Color.DarkBlue); RL.DrawRectangle(0, 0, 1080, 1920, new Raylib_cs.Color(255, 255, 255, 100)); RL.EndDrawing(); glFinish(); }
        Console.WriteLine($"bare clear + 1 full-screen blended quad: {clock.Elapsed.TotalMilliseconds / frames:F2} ms/frame");
        // Many tiny triangles (vertex and set-up cost) and full-screen layers hidden behind a near one (depth-test cost).
        var tiny = RL.GenMeshSphere(0.01f, 300, 125); // ~73k triangles, a few pixels across in all
        var cam = new Camera3D(new System.Numerics.Vector3(0, 0, 5), System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitY, 45f, CameraProjection.Perspective);
        var mat = RL.LoadMaterialDefault();
        clock.Restart();
        for (int i = 0; i < frames; i++) { RL.BeginDrawing(); RL.ClearBackground(Raylib_cs.Color.DarkBlue); RL.BeginMode3D(cam); RL.DrawMesh(tiny, mat, Raymath.MatrixIdentity()); RL.EndMode3D(); RL.EndDrawing(); glFinish(); }
        Console.WriteLine($"bare clear + {tiny.TriangleCount} tiny triangles: {clock.Elapsed.TotalMilliseconds / frames:F2} ms/frame");
        var quad = RL.GenMeshPlane(100, 100, 1, 1);
        // The plane is generated lying flat; a quarter turn about X stands it upright, then it
        // moves to z = 1, four units from the camera at z = 5. At 45 degrees the view there is
        // about 3.3 units high, so 100 units fill it.
        var near = Raymath.MatrixMultiply(Raymath.MatrixRotateX(MathF.PI / 2), Raymath.MatrixTranslate(0, 0, 1));
        clock.Restart();
        for (int i = 0; i < frames; i++)
        {
            RL.BeginDrawing(); RL.ClearBackground(Raylib_cs.Color.DarkBlue); RL.BeginMode3D(cam);
            RL.DrawMesh(quad, mat, near);
            RL.EndMode3D(); RL.EndDrawing(); glFinish();
        }
        double one = clock.Elapsed.TotalMilliseconds / frames;
        clock.Restart();
        for (int i = 0; i < frames; i++)
        {
            RL.BeginDrawing(); RL.ClearBackground(Raylib_cs.Color.DarkBlue); RL.BeginMode3D(cam);
            RL.DrawMesh(quad, mat, near);
            // These layers lie at z = 0.9 down to 0, behind the near one already drawn, so the
            // depth test rejects them.
            for (int k = 1; k <= 10; k++) RL.DrawMesh(quad, mat, Raymath.MatrixMultiply(Raymath.MatrixRotateX(MathF.PI / 2), Raymath.MatrixTranslate(0, 0, 1 - k * 0.1f)));
            RL.EndMode3D(); RL.EndDrawing(); glFinish();
        }
        double hidden = clock.Elapsed.TotalMilliseconds / frames;
        clock.Restart();
        for (int i = 0; i < frames; i++)
        {
            RL.BeginDrawing(); RL.ClearBackground(Raylib_cs.Color.DarkBlue); RL.BeginMode3D(cam);
            // The same layers from z = 0 up to 0.9, then the near one: each is closer than the
            // last, so all 11 pass the depth test and are shaded.
            for (int k = 10; k >= 1; k--) RL.DrawMesh(quad, mat, Raymath.MatrixMultiply(Raymath.MatrixRotateX(MathF.PI / 2), Raymath.MatrixTranslate(0, 0, 1 - k * 0.1f)));
            RL.DrawMesh(quad, mat, near);
            RL.EndMode3D(); RL.EndDrawing(); glFinish();
        }
        double shown = clock.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"one full-screen opaque layer: {one:F2} ms; plus 10 hidden behind it: {hidden:F2} ms; the same 11 back to front: {shown:F2} ms");
        // RenderFrameBench's best bare loop at this size: 500 lit spheres in one instanced draw.
        var lit = new LitShader();
        lit.SetLight(System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(0.4f, -0.8f, -0.4f)), new System.Numerics.Vector3(0.9f), new System.Numerics.Vector3(0.45f));
        var sphere = RL.GenMeshSphere(0.5f, 10, 16);
        var transforms = new System.Numerics.Matrix4x4[500];
        // Lays the spheres out in rows of 23, 1.6 apart: number 24 is column 1 of row 1, at x = z
        // = -16.8.
        for (int i = 0; i < 500; i++) transforms[i] = Raymath.MatrixTranslate((i % 23 - 11.5f) * 1.6f, 0, (i / 23 - 11.5f) * 1.6f);
        var cam3 = new Camera3D(new System.Numerics.Vector3(0, 30, 30), System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitY, 60f, CameraProjection.Perspective);
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var spheres = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            RL.BeginDrawing(); RL.ClearBackground(Raylib_cs.Color.DarkBlue); RL.BeginMode3D(cam3);
            lit.SetSurface(true, true, System.Numerics.Vector3.Zero);
            RL.DrawMeshInstanced(sphere, lit.InstancedMaterial, transforms, 500);
            RL.EndMode3D(); RL.EndDrawing();
        }
        // Draws the same near quad as the plain layer above, so the two figures differ by the lit
        // material.
        var litQuad = lit.SingleMaterial;
        clock.Restart();
        for (int i = 0; i < frames; i++)
        {
            RL.BeginDrawing(); RL.ClearBackground(Raylib_cs.Color.DarkBlue); RL.BeginMode3D(cam);
            lit.SetSurface(false, true, System.Numerics.Vector3.Zero);
            RL.DrawMesh(quad, litQuad, near);
            RL.EndMode3D(); RL.EndDrawing(); glFinish();
        }
        Console.WriteLine($"one full-screen lit layer: {clock.Elapsed.TotalMilliseconds / frames:F2} ms");
        Console.WriteLine($"500 instanced lit spheres ({500 * sphere.TriangleCount} triangles): {spheres.Elapsed.TotalMilliseconds / frames:F2} ms/frame, {(Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / frames:F2} ms CPU");
        Report("bare window");
        Smaps();
        // What a drawn shader program and a big frame cost the software rasteriser in native memory.
        Malloc("before more shaders");
        for (int k = 0; k < 6; k++)
        {
            var extra = new LitShader();
            // Even k draws instanced and odd k a single mesh, while the two thresholds turn on one
            // more flag per pair. The six passes therefore ask for six different combinations.
            bool instanced = k % 2 == 0;
            RL.BeginDrawing(); RL.BeginMode3D(cam3);
            if (instanced) RL.DrawMeshInstanced(sphere, extra.Material(true, k >= 2, k >= 4), transforms, 10);
            else RL.DrawMesh(sphere, extra.Material(false, k >= 2, k >= 4), Raymath.MatrixIdentity());
            RL.EndMode3D(); RL.EndDrawing(); glFinish();
        }
        Malloc("after 6 more shader programs drawn");
        var many = new System.Numerics.Matrix4x4[2500];
        // A 50 x 50 grid with 0.8 spacing: number 51 is column 1 of row 1, at x = z = -19.2.
        for (int i = 0; i < many.Length; i++) many[i] = Raymath.MatrixTranslate((i % 50 - 25) * 0.8f, 0, (i / 50 - 25) * 0.8f);
        for (int f = 0; f < 5; f++) { RL.BeginDrawing(); RL.ClearBackground(Raylib_cs.Color.DarkBlue); RL.BeginMode3D(cam3); RL.DrawMeshInstanced(sphere, lit.InstancedMaterial, many, many.Length); RL.EndMode3D(); RL.EndDrawing(); }
        Malloc($"after frames of {many.Length * sphere.TriangleCount} triangles");
        RL.CloseWindow();
        return 0;
    }
}
