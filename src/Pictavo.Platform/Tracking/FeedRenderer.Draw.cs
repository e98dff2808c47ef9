/*
 * Renders a camera feed frame on the CPU by casting a ray per pixel against the table and the
 * visible targets. Draw puts the frame's rays, gain map and noise seed in fields, has Plan reduce
 * the targets to per-target constants, then runs DrawBand over horizontal bands on one thread or
 * several. That order matters, since the bands only read this shared state, and each writes just
 * its own rows of Pixels. Plan also serves the GPU feed through PlanFrame, which needs the same
 * constants without the drawing.
 */
using System.Buffers;
using System.Numerics;
using Pictavo.Engine;

namespace Pictavo.Platform.Tracking;

public sealed unsafe partial class FeedRenderer
{
    private const int BandRows = 16;
    private static readonly Color32[] BlankPaper = [new Color32(250, 250, 246)];
    private static readonly Color32[] PaperBack = [new Color32(222, 222, 216)];

    /// <summary>Camera rays are D0 + x * Dx + y * Dy for pixel centres; nothing here is normalised.</summary>
    private readonly record struct Rays(Vector3 Origin, Vector3 D0, Vector3 Dx, Vector3 Dy);

    private void Draw(IReadOnlyList<FeedTarget> targets)
    {
        var pose = _camera.Pose;
        var k = _camera.Intrinsics;
        // D0 aims at the centre of pixel (0, 0), hence the 0.5. Its camera-space z is 1 and the
        // two steps have z 0, so the parameter t along a ray equals the depth in front of the
        // camera and can be compared between targets.
        var rays = new Rays(
            pose.Position,
            pose.CameraToWorldDirection(new Vector3((0.5f - k.Cx) / k.Fx, (0.5f - k.Cy) / k.Fy, 1f)),
            pose.CameraToWorldDirection(new Vector3(1f / k.Fx, 0, 0)),
            pose.CameraToWorldDirection(new Vector3(0, 1f / k.Fy, 0)));
        _frameRays = rays;
        Plan(targets, pose, k);
        _frameGain = _options.HasGain ? GainMap() : null;
        // The products wrap in uint. Mixing in the frame number gives a pixel new noise on the
        // next frame, while the same seed and frame number repeat it.
        _frameSeed = (uint)_options.NoiseSeed * 0x9E3779B1u + (uint)FramesRendered * 0x85EBCA77u;
        int bands = (Height + BandRows - 1) / BandRows;
        if (_parallel.MaxDegreeOfParallelism != MaxDegreeOfParallelism)
            _parallel = new ParallelOptions { MaxDegreeOfParallelism = MaxDegreeOfParallelism };
        // One thread needs no scheduling, and Parallel.For allocates its own bookkeeping on every call.
        if (MaxDegreeOfParallelism == 1)
        {
            for (int band = 0; band < bands; band++) DrawBand(band);
            return;
        }
        _drawBand ??= DrawBand;
        Parallel.For(0, bands, _parallel, _drawBand);
    }

    // Per-frame state shared by the bands; fields rather than a closure, so a frame allocates nothing of its own.
    private Rays _frameRays;
    private ushort[]? _frameGain;
    private uint _frameSeed;
    private ParallelOptions _parallel = new();
    private Action<int>? _drawBand;
    private readonly List<TargetPlan> _plans = [];
    /// <summary>
    /// Plan objects waiting for reuse. Plan moves the previous frame's here before it refills
    /// _plans, so a plan must not be held across frames.
    /// </summary>
    private readonly List<TargetPlan> _planPool = [];

    // With blur, each band shades its rows and one row beyond each edge into a scratch block of its own and
    // blurs from there: one pass over the frame, and the scratch stays in the core's cache. The rows shaded
    // twice come out the same both times, so the frame does not depend on the split.
    private void DrawBand(int band)
    {
            var rays = _frameRays;
            var plans = _plans;
            var gain = _frameGain;
            uint seed = _frameSeed;
            bool blur = _options.Blur;
            int stride = Width * 3;
            Span<float> depth = stackalloc float[Width];
            Span<byte> covered = stackalloc byte[Width];
            Span<uint> row = stackalloc uint[Width];
            int begin = band * BandRows, end = Math.Min(Height, begin + BandRows);
            // For band 1 with blur, rows 15 to 32 are shaded and rows 16 to 31 written; at the
            // frame's own edges there is no extra row.
            int first = blur ? Math.Max(0, begin - 1) : begin, last = blur ? Math.Min(Height, end + 1) : end;
            byte[]? block = blur ? ArrayPool<byte>.Shared.Rent((last - first) * stride) : null;
            for (int y = first; y < last; y++)
            {
                depth.Fill(float.PositiveInfinity);
                covered.Clear();
                for (int p = 0; p < plans.Count; p++)
                {
                    var plan = plans[p];
                    if (y >= plan.Y0 && y <= plan.Y1) ShadeTarget(y, rays, plan, row, depth, covered);
                }
                ShadeTable(y, rays, row, covered);
                // With blur, noise waits for the blur: the sensor adds it after the optics.
                var dst = block is null ? Pixels.AsSpan(y * stride, stride) : block.AsSpan((y - first) * stride, stride);
                Finish(y, row, dst, gain, blur ? 0 : _options.Noise, seed);
            }
            if (block is null) return;
            Span<ushort> sums = stackalloc ushort[stride];
            for (int y = begin; y < end; y++)
            {
                var dst = Pixels.AsSpan(y * stride, stride);
                // At the first and last row of the frame the row stands in for its missing
                // neighbour. The kernel weighs both neighbours equally, so which of them is passed
                // first makes no difference.
                Blur(block.AsSpan((Math.Min(y + 1, Height - 1) - first) * stride, stride),
                    block.AsSpan((y - first) * stride, stride),
                    block.AsSpan((Math.Max(y - 1, 0) - first) * stride, stride), sums, dst);
                AddNoise(y, dst, seed);
            }
            ArrayPool<byte>.Shared.Return(block);
    }

    /// <param name="coarser">Levels coarser than the CPU's footprint to take each picture at, for a pass drawn smaller.</param>
    private void Plan(IReadOnlyList<FeedTarget> targets, CameraPose pose, CameraIntrinsics k, int coarser = 0)
    {
        _planPool.AddRange(_plans);
        _plans.Clear();
        Span<Vector3> corners = stackalloc Vector3[4];
        Span<Vector2> projected = stackalloc Vector2[4];
        for (int n = 0; n < targets.Count; n++)
        {
            var target = targets[n];
            if (!target.Visible) continue;
            var right = target.Right;
            var normal = target.Normal;
            var forward = target.Forward;
            var cx = right * (target.Width * 0.5f);
            var cz = forward * (target.Height * 0.5f);
            corners[0] = target.Position - cx - cz;
            corners[1] = target.Position + cx - cz;
            corners[2] = target.Position + cx + cz;
            corners[3] = target.Position - cx + cz;
            // The whole frame is the fallback box for a target with a corner that cannot be
            // projected. Its area stays 0, which selects level 0 before coarser is added.
            int x0 = 0, x1 = Width - 1, y0 = 0, y1 = Height - 1;
            float area = 0;
            bool allInFront = true, belowTable = false;
            for (int i = 0; i < 4; i++)
            {
                // The 0.1 mm tolerance keeps a card lying on the table from counting as below it
                // through rounding.
                belowTable |= corners[i].Y < -1e-4f;
                var p = k.Project(pose.WorldToCamera(corners[i]));
                if (p is null) allInFront = false;
                else projected[i] = p.Value;
            }
            if (allInFront)
            {
                float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
                foreach (var p in projected)
                {
                    minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                    minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
                }
                x0 = Math.Max(0, (int)MathF.Floor(minX) - 1);
                x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX) + 1);
                y0 = Math.Max(0, (int)MathF.Floor(minY) - 1);
                y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY) + 1);
                if (x0 > x1 || y0 > y1) continue;
                // Shoelace sum over the outline; its sign depends on the winding, hence the Abs. A
                // 10 x 10 pixel square sums to 200 and gives 100.
                for (int i = 0; i < 4; i++)
                {
                    var a = projected[i];
                    var b = projected[(i + 1) % 4];
                    area += a.X * b.Y - b.X * a.Y;
                }
                area = MathF.Abs(area) * 0.5f;
            }

            var toCamera = pose.Position - target.Position;
            bool front = Vector3.Dot(toCamera, normal) > 0;
            int tw = 1, th = 1;
            var texels = front ? BlankPaper : PaperBack;
            if (front && target.Picture is { } picture)
            {
                // One level per target, from the average texel footprint: cheap and good enough
                // for cards seen at moderate slant.
                int level = 0;
                // Half the log2 of texels per pixel, because a level halves both sides: 1024 x
                // 1024 texels over 65536 pixels is 16 per pixel, so level 2. Enlarged pictures
                // stay at 0, and an area of 1 or less skips the division.
                if (area > 1) level = Math.Max(0, (int)MathF.Floor(0.5f * MathF.Log2(picture.Width * (float)picture.Height / area)));
                (tw, th, texels) = MipsOf(picture).Level(level + coarser);
            }
            TargetPlan plan;
            if (_planPool.Count > 0)
            {
                plan = _planPool[^1];
                _planPool.RemoveAt(_planPool.Count - 1);
            }
            else plan = new TargetPlan(texels);
            // A pooled plan still holds the values of an earlier target, so every field has to be
            // assigned from here on.
            plan.Normal = normal;
            plan.Right = right;
            plan.Forward = forward;
            // A ray meets the target's plane at t = K / dot(Normal, ray). OffsetX + t * dot(Right,
            // ray) is then the hit's distance from the centre; times InvWidth plus 0.5 it runs
            // from 0 to 1 across the card, so 0.025 m on a card 0.1 m wide gives 0.75.
            plan.K = Vector3.Dot(normal, target.Position - pose.Position);
            plan.OffsetX = Vector3.Dot(toCamera, right);
            plan.OffsetZ = Vector3.Dot(toCamera, forward);
            plan.InvWidth = 1f / target.Width;
            plan.InvHeight = 1f / target.Height;
            plan.FrontFacing = front;
            // With the camera above the table and no corner below it, the table cannot lie between
            // them, so the flag stays false and the table cannot hide the target.
            plan.MayBeUnderTable = pose.Position.Y <= 0 || belowTable;
            (plan.X0, plan.X1, plan.Y0, plan.Y1) = (x0, x1, y0, y1);
            (plan.TexWidth, plan.TexHeight, plan.Texels) = (tw, th, texels);
            plan.PictureVersion = front ? target.Picture?.Version ?? 0 : 0;
            _plans.Add(plan);
        }
    }
}
