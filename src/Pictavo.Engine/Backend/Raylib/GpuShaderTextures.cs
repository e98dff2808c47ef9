using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlShader = Raylib_cs.Shader;

namespace Pictavo.Engine.Backend.RaylibBackend;

/// <summary>
/// Draws <see cref="ShaderTexture"/>s into render targets of their own. Drawing happens in <see cref="Refresh"/> at the
/// start of a frame, before any camera pass has a target bound: a texture first met in the middle of a pass is drawn
/// from the next frame on and samples as black until then.
/// </summary>
/// <remarks>One per window; main thread only, while the window is open.</remarks>
internal sealed class GpuShaderTextures
{
    // Raylib's batch binds texture units 0..4; ours start above them.
    private const int FirstUnit = 5;
    private const int MaxUnit = 15;

    private sealed class Entry
    {
        public List<RlRenderTexture> Targets = [];
        // The frame before's targets, sampled while the new ones are drawn (see ShowsLastFrameWhileDrawing).
        public List<RlRenderTexture> Previous = [];
        public int PreviousDrawn = -1;
        public bool ShowPrevious;
        public readonly Dictionary<string, (RlShader Shader, Dictionary<string, int> Locations)> Compiled = new(StringComparer.Ordinal);
        public int Width, Height;
        public int Version = -1;
        public int[] SamplerVersions = [];
        public int Drawn = -1;
        public bool Precompiled;
        public readonly Dictionary<string, long> LastUsed = new(StringComparer.Ordinal);
    }

    private readonly ConditionalWeakTable<ShaderTexture, Entry> _entries = new();
    private readonly List<WeakReference<ShaderTexture>> _seen = [];
    private readonly Logger _log;

    public GpuShaderTextures(Logger log) => _log = log;

    /// <summary>
    /// Whether the sources a texture asks to precompile are compiled when it is first met. A software GL compiles a
    /// program's machine code only when it is first drawn, so linking early saves ~1 ms there and keeps ~1 MB of process
    /// memory per program held.
    /// </summary>
    public bool PrecompilePasses { get; set; } = true;

    /// <summary>
    /// The most pass programs kept per texture (0: all): past it the least recently used one not in use is freed, and
    /// compiled again if it comes back. Under a software GL each costs ~1 MB, and one compiled anew a few milliseconds.
    /// </summary>
    public int MaxKeptPrograms { get; set; }

    /// <summary>
    /// Whether a texture redrawn this frame is sampled from the frame before's targets, and from its new ones once it
    /// stops changing. A software GL makes the main thread wait for its rasteriser's threads when a target drawn in the
    /// same frame is sampled; this way the new one is finished during the buffer swap instead. While the texture changes
    /// it shows one frame late, and a second set of targets is held.
    /// </summary>
    public bool ShowsLastFrameWhileDrawing { get; set; }

    /// <summary>Pass programs held now, over every texture.</summary>
    public int ProgramCount { get; private set; }

    private long _uses;

    /// <summary>How many times a pass was drawn; tests check that an unchanged texture is not redrawn.</summary>
    public long PassesDrawn { get; private set; }

    /// <summary>GPU render targets the shader textures hold now.</summary>
    public int LiveCount => _entries.Sum(e => e.Value.Targets.Count(t => t.Id != 0) + e.Value.Previous.Count(t => t.Id != 0));

    public Raylib_cs.Texture2D Get(ShaderTexture texture)
    {
        if (!_entries.TryGetValue(texture, out var entry))
        {
            _entries.Add(texture, entry = new Entry());
            _seen.Add(new WeakReference<ShaderTexture>(texture));
        }
        if (entry.ShowPrevious && entry.PreviousDrawn >= 0 && entry.PreviousDrawn < entry.Previous.Count)
            return entry.Previous[entry.PreviousDrawn].Texture;
        return entry.Drawn >= 0 ? entry.Targets[entry.Drawn].Texture : default;
    }

    /// <summary>Redraws every texture seen so far whose parameters or sampled textures changed.</summary>
    public void Refresh(GpuResources gpu)
    {
        for (int i = _seen.Count - 1; i >= 0; i--)
        {
            if (!_seen[i].TryGetTarget(out var texture))
            {
                _seen.RemoveAt(i);
                continue;
            }
            var entry = _entries.GetValue(texture, static _ => new Entry());
            texture.ShownAFrameLate = ShowsLastFrameWhileDrawing;
            try { Draw(texture, entry, gpu); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                _log.Exception(e);
            }
        }
    }

    private void Draw(ShaderTexture texture, Entry entry, GpuResources gpu)
    {
        Ensure(texture, entry);
        bool changed = entry.Version != texture.Version;
        if (entry.SamplerVersions.Length != texture.Textures.Count) entry.SamplerVersions = new int[texture.Textures.Count];
        int k = 0;
        foreach (var (_, sampled) in texture.Textures)
        {
            int v = sampled?.Version ?? -1;
            if (entry.SamplerVersions[k] != v) { entry.SamplerVersions[k] = v; changed = true; }
            k++;
        }
        if (!changed && entry.Drawn >= 0)
        {
            entry.ShowPrevious = false;
            if (texture.ReadBackRequested) ReadBack(texture, entry);
            return;
        }

        long started = StartTimes.Mark();
        if (ShowsLastFrameWhileDrawing && entry.Drawn >= 0)
        {
            (entry.Targets, entry.Previous) = (entry.Previous, entry.Targets);
            entry.PreviousDrawn = entry.Drawn;
            entry.ShowPrevious = true;
            EnsureTargets(texture, entry);
        }
        else entry.ShowPrevious = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        int passes = texture.Passes.Count;
        for (int p = 0; p < passes; p++)
        {
            var (shader, locations) = entry.Compiled[texture.Passes[p]];
            var target = entry.Targets[p];
            RL.BeginTextureMode(target);
            // The quad covers every texel and, unblended, writes them all: no clear needed.
            Rlgl.DisableColorBlend();
            RL.BeginShaderMode(shader);
            SetUniforms(texture, shader, locations);
            int unit = FirstUnit;
            foreach (var (name, sampled) in texture.Textures) unit = Bind(shader, locations, name, sampled is null ? default : gpu.Sampled(sampled), unit);
            if (p > 0) unit = Bind(shader, locations, ShaderTexture.PreviousPass, entry.Targets[p - 1].Texture, unit);
            RL.DrawRectangle(0, 0, target.Texture.Width, target.Texture.Height, Raylib_cs.Color.White);
            RL.EndShaderMode();
            Rlgl.EnableColorBlend();
            for (int u = FirstUnit; u < unit; u++)
            {
                Rlgl.ActiveTextureSlot(u);
                Rlgl.DisableTexture();
            }
            Rlgl.ActiveTextureSlot(0);
            RL.EndTextureMode();
            PassesDrawn++;
        }
        entry.Drawn = passes - 1;
        entry.Version = texture.Version;
        StartTimes.End(StartTimes.Kind.Pass, started);
        if (texture.ReadBackRequested) ReadBack(texture, entry);
    }

    private static unsafe void ReadBack(ShaderTexture texture, Entry entry)
    {
        texture.ReadBackRequested = false;
        var image = RL.LoadImageFromTexture(entry.Targets[entry.Drawn].Texture);
        try
        {
            var (w, h) = texture.PassSize(entry.Drawn);
            if (image.Width != w || image.Height != h || image.Format != PixelFormat.UncompressedR8G8B8A8)
                throw new InvalidOperationException($"Read-back of '{texture.Name}' gave {image.Width}x{image.Height} {image.Format}.");
            var pixels = texture.ReadBackPixels is { } old && old.Length == w * h ? old : new Color32[w * h];
            new ReadOnlySpan<Color32>(image.Data, pixels.Length).CopyTo(pixels);
            texture.ReadBackPixels = pixels;
            texture.ReadBackCount++;
        }
        finally { RL.UnloadImage(image); }
    }

    private static unsafe void SetUniforms(ShaderTexture texture, RlShader shader, Dictionary<string, int> locations)
    {
        foreach (var (name, values) in texture.Floats)
        {
            int loc = Location(shader, locations, name);
            if (loc < 0) continue;
            fixed (float* v = values)
            {
                if (values.Length == 1) RL.SetShaderValue(shader, loc, v, ShaderUniformDataType.Float);
                else RL.SetShaderValueV(shader, loc, v, ShaderUniformDataType.Vec4, values.Length / 4);
            }
        }
        foreach (var (name, values) in texture.Ints)
        {
            int loc = Location(shader, locations, name);
            if (loc < 0) continue;
            fixed (int* v = values) RL.SetShaderValue(shader, loc, v, ShaderUniformDataType.Int);
        }
    }

    private static unsafe int Bind(RlShader shader, Dictionary<string, int> locations, string name, Raylib_cs.Texture2D gpuTexture, int unit)
    {
        int loc = Location(shader, locations, name);
        if (loc < 0 || unit > MaxUnit) return unit;
        // Bound by hand above the batch's units, so the batch flush at the end of shader mode leaves them alone.
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(gpuTexture.Id);
        Rlgl.ActiveTextureSlot(0);
        int slot = unit;
        RL.SetShaderValue(shader, loc, &slot, ShaderUniformDataType.Int);
        return unit + 1;
    }

    private static int Location(RlShader shader, Dictionary<string, int> locations, string name)
    {
        if (!locations.TryGetValue(name, out int loc)) locations[name] = loc = RL.GetShaderLocation(shader, name);
        return loc;
    }

    private void Ensure(ShaderTexture texture, Entry entry)
    {
        if (!entry.Precompiled)
        {
            entry.Precompiled = true;
            if (PrecompilePasses)
                for (int p = 0; p < texture.Precompile.Count; p++) Compile(texture, entry, texture.Precompile[p]);
        }
        long use = ++_uses;
        for (int p = 0; p < texture.Passes.Count; p++)
        {
            Compile(texture, entry, texture.Passes[p]);
            entry.LastUsed[texture.Passes[p]] = use;
        }
        if (MaxKeptPrograms > 0 && entry.Compiled.Count > MaxKeptPrograms) Evict(entry, use);
        EnsureTargets(texture, entry);
    }

    private void Evict(Entry entry, long now)
    {
        while (entry.Compiled.Count > MaxKeptPrograms)
        {
            string? oldest = null;
            long oldestUse = long.MaxValue;
            foreach (var (source, _) in entry.Compiled)
            {
                long used = entry.LastUsed.GetValueOrDefault(source, 0);
                if (used < now && used < oldestUse) (oldest, oldestUse) = (source, used);
            }
            if (oldest == null) return;
            var (shader, _) = entry.Compiled[oldest];
            if (shader.Id != Rlgl.GetShaderIdDefault()) RL.UnloadShader(shader);
            entry.Compiled.Remove(oldest);
            entry.LastUsed.Remove(oldest);
            ProgramCount--;
        }
    }

    private void Compile(ShaderTexture texture, Entry entry, string source)
    {
        if (entry.Compiled.ContainsKey(source)) return;
        long started = StartTimes.Mark();
        var shader = RL.LoadShaderFromMemory(null, source);
        StartTimes.End(StartTimes.Kind.PassProgram, started);
        if (shader.Id == Rlgl.GetShaderIdDefault())
            _log.Error($"A pass of shader texture '{texture.Name}' did not compile; it draws white.");
        entry.Compiled[source] = (shader, new Dictionary<string, int>(StringComparer.Ordinal));
        ProgramCount++;
    }

    private static void EnsureTargets(ShaderTexture texture, Entry entry)
    {
        if (entry.Width != texture.Width || entry.Height != texture.Height)
        {
            foreach (var t in entry.Targets) if (t.Id != 0) RL.UnloadRenderTexture(t);
            entry.Targets.Clear();
            entry.Width = texture.Width;
            entry.Height = texture.Height;
            entry.Drawn = -1;
        }
        for (int p = 0; p < texture.Passes.Count; p++)
        {
            var (w, h) = texture.PassSize(p);
            if (p < entry.Targets.Count)
            {
                if (entry.Targets[p].Texture.Width == w && entry.Targets[p].Texture.Height == h) continue;
                RL.UnloadRenderTexture(entry.Targets[p]);
                entry.Targets[p] = NewTarget(texture, w, h);
                if (entry.Drawn == p) entry.Drawn = -1;
            }
            else entry.Targets.Add(NewTarget(texture, w, h));
        }
    }

    private static RlRenderTexture NewTarget(ShaderTexture texture, int width, int height)
    {
        long started = StartTimes.Mark();
        var target = ColorTarget.Load(width, height);
        StartTimes.End(StartTimes.Kind.Target, started, (long)width * height * 4);
        var filter = texture.FilterMode == Rendering.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;
        RL.SetTextureFilter(target.Texture, filter);
        RL.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return target;
    }

    /// <summary>Frees every target and program (at window close).</summary>
    public void ReleaseAll()
    {
        foreach (var weak in _seen)
        {
            if (!weak.TryGetTarget(out var texture) || !_entries.TryGetValue(texture, out var entry)) continue;
            foreach (var t in entry.Targets) if (t.Id != 0) RL.UnloadRenderTexture(t);
            foreach (var t in entry.Previous) if (t.Id != 0) RL.UnloadRenderTexture(t);
            foreach (var (s, _) in entry.Compiled.Values) if (s.Id != Rlgl.GetShaderIdDefault()) RL.UnloadShader(s);
        }
        _seen.Clear();
        _entries.Clear();
        ProgramCount = 0;
    }
}
