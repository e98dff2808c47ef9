/*
 * Tests the block tower game: building, standing, toppling, mascot reactions, paint scores and the
 * stored counter. Playing opens the game on a fresh fixture, Tower and TowerGun fetch its two main
 * parts, and ShootAt fires a real shot and follows the bullet. Time passes only when a test runs
 * the engine, at 60 frames a second, so 54 frames make the 0.9 s between two blocks. Most checks
 * compare the tower's recorded MascotCalls and instantiatedPieces with that clock, and the seed
 * makes the random choices repeatable.
 */
using System.Numerics;
using Pictavo.App.Museum;
using Pictavo.App.Shell;
using Pictavo.App.Toystore;
using Pictavo.App.ToyStore;
using Pictavo.Engine;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.ToyStore;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests reach static state such
/// as MagblokScoreCounter.Instance, so running them in parallel with other users of it could mix up
/// their results.
/// </summary>
[Collection("Static app state")]
public sealed class TowerTests
{
    /// <summary>The tower game started on its found card (the toy unwrapped before).</summary>
    internal static QuillstoneFixture Playing(int seed = 1, params (string Key, int Value)[] stored)
    {
        // Entries passed by the caller come after the two defaults, so a test can add stored
        // values such as an earlier score before the app starts and loads them.
        var f = new QuillstoneFixture(ScoreTests.DataDirWith([("Magblok", 1), ("testGroup", 0), .. stored]), seed);
        // These runs stand still for longer than the kiosk's idle reset allows.
        foreach (var idle in f.Engine.FindObjectsOfType<AutoResetScene>()) idle.Enabled = false;
        f.Find("QuillMagblok");
        return f;
    }

    internal static BuildTower Tower(QuillstoneFixture f) => (BuildTower)f.Manager.magblokGameManager!;

    internal static Gun TowerGun(QuillstoneFixture f) => f.Manager.magblokPaintGun!.GetComponent<Gun>()!;

    /// <summary>Shoots the gun at the object's centre and waits for the main bullet to end its flight.</summary>
    internal static Bullet ShootAt(QuillstoneFixture f, Gun gun, SceneObject target)
    {
        var camera = Camera.Main(f.Engine)!;
        while (gun.IsShooting) f.Engine.Run(1);
        // Counting shots before and after proves that this call fired. Without it, a refused shot
        // would leave LastMainBullet pointing at an earlier bullet and the caller would judge the
        // wrong one.
        int before = gun.ShotsFired;
        gun.Shoot(camera.WorldToScreenPoint(target.Transform.Position));
        f.Engine.Run(1);
        Assert.True(gun.ShotsFired > before, "no shot left the gun at " + target.Name);
        var bullet = gun.LastMainBullet!;
        // Waits at most 120 frames, or two seconds. The bullet can come back still flying or ended
        // without a landing, so callers that need a hit must check its State.
        for (int i = 0; i < 120 && bullet.State == Bullet.Flight.Flying; i++) f.Engine.Run(1);
        return bullet;
    }

    /// <summary>
    /// Leaves out the IsConstructing on and off calls, so that the timing and count checks see only
    /// the mascot's reactions.
    /// </summary>
    private static List<(float Time, string Call)> Triggers(BuildTower t) => t.MascotCalls.Where(c => !c.Call.StartsWith("IsConstructing", StringComparison.Ordinal)).ToList();

    [Fact]
    public void EachReset_DrawsTheDesignAfresh_TheSameSeedDrawingTheSameSequence()
    {
        List<int> Draws(int seed)
        {
            using var f = Playing(seed);
            var tower = Tower(f);
            var draws = new List<int>();
            // Sixteen draws are enough for seed 3 to give both designs, which the last two checks
            // need. Another seed might need another count.
            for (int i = 0; i < 16; i++)
            {
                tower.Reset();
                draws.Add(tower.CurrentDesign);
                Assert.Same(tower.CurrentDesign == 1 ? tower.blockPrefabsTower1 : tower.blockPrefabsTower2, tower.currentBlockTemplates);
            }
            return draws;
        }
        var first = Draws(3);
        Assert.Equal(first, Draws(3));
        Assert.Contains(1, first);
        Assert.Contains(2, first);
    }

    /// <summary>
    /// The first block stands as soon as the game opens, so the counts must run 1, 2, 3 up to n
    /// with 54 frames between them. Admire comes one more interval after the last block: not yet
    /// after 50 frames, but there after 56.
    /// </summary>
    [Fact]
    public void ATower_GrowsByOneBlockEvery0_9Seconds_NamedInBuildingOrder_ThenPumkoAdmires()
    {
        using var f = Playing();
        var tower = Tower(f);
        int n = tower.currentBlockTemplates.Length;
        Assert.InRange(n, 10, 12);
        var counts = new List<int> { tower.instantiatedPieces.Count };
        for (int k = 1; k < n; k++)
        {
            f.Engine.Run(54);
            counts.Add(tower.instantiatedPieces.Count);
        }
        Assert.Equal(Enumerable.Range(1, n), counts);
        Assert.Equal(Enumerable.Range(1, n).Select(i => "Block" + i), tower.instantiatedPieces.Select(p => p.SceneObject.Name));
        f.Engine.Run(50);
        Assert.DoesNotContain("Admire", Triggers(tower).Select(c => c.Call));
        f.Engine.Run(6);
        Assert.Equal("Admire", Triggers(tower).Single().Call);
        // The call just before Admire must switch construction off, so the mascot never admires
        // while still marked as building.
        Assert.Equal("IsConstructing=false", tower.MascotCalls[^2].Call);
        Assert.False(tower.towerBroken);
    }

    [Fact]
    public void AnEmptyDesign_EndsTheBuildAtOnce_WithAdmire()
    {
        using var f = Playing();
        var tower = Tower(f);
        // Reset draws one of the two designs at random, so both are emptied to make the outcome
        // certain. The calls are cleared after Reset so that only those of the new sequence
        // remain. No frame is run before the check, which means that an empty build finishes
        // inside StartSequence itself.
        tower.blockPrefabsTower1 = tower.blockPrefabsTower2 = [];
        tower.Reset();
        tower.MascotCalls.Clear();
        tower.StartSequence(QuillManager.BuildTowerSequence);
        Assert.Equal(["IsConstructing=true", "IsConstructing=false", "Admire"], tower.MascotCalls.Select(c => c.Call));
        Assert.Empty(tower.instantiatedPieces);
    }

    [Fact]
    public void BlocksBuiltWhileHidden_KeepTheirPhysics_AndAppearWithoutAPuff()
    {
        using var f = Playing();
        var tower = Tower(f);
        f.Seconds(0.3f);
        Assert.Contains(tower.instantiatedPieces[0].Children, c => c.SceneObject.Name.StartsWith("BlockPuff", StringComparison.Ordinal));
        tower.SetBlocksVisibility(false);
        // Blocks come at about 0, 0.9, 1.8 and 2.7 s, so four stand after 3 s in total. Skipping
        // two keeps only blocks built well after the hiding at 0.3 s.
        f.Seconds(2.7f);
        Assert.True(tower.instantiatedPieces.Count >= 4);
        Assert.All(tower.instantiatedPieces, p => Assert.False(p.SceneObject.GetComponent<MeshRenderer>()!.Enabled));
        var hidden = tower.instantiatedPieces.Skip(2).ToList();
        Assert.All(hidden, p => Assert.True(p.SceneObject.GetComponent<RigidBody>()!.Enabled));
        tower.SetBlocksVisibility(true);
        f.Engine.Run(1);
        Assert.All(tower.instantiatedPieces, p => Assert.True(p.SceneObject.GetComponent<MeshRenderer>()!.Enabled));
        // A puff is a child object of its block, as the first block showed, so having no children
        // means that showing the tower again didn't puff the blocks late.
        Assert.All(hidden, p => Assert.Empty(p.Children));
    }

    [Fact]
    public void AStandingTower_IsNeverConcerned_AndIsInspectedOrApplaudedEvery4To9Seconds()
    {
        using var f = Playing(seed: 7);
        var tower = Tower(f);
        f.Seconds(0.9f * tower.currentBlockTemplates.Length + 60);
        Assert.False(tower.towerBroken);
        Assert.InRange(tower.debugTotalVelocity, 0, 50);
        var calls = Triggers(tower);
        Assert.Equal("Admire", calls[0].Call);
        Assert.DoesNotContain("Concerned", calls.Select(c => c.Call));
        Assert.All(calls.Skip(1), c => Assert.Contains(c.Call, new[] { "Inspect", "Applaud" }));
        // Integer division gives 7 to 17 calls: Admire, plus 60 / 9 = 6 waits at the slowest or 60
        // / 4 = 15 at the fastest, with one spare for the edge of the window. The 0.05 s margins
        // on the gaps below absorb rounding to whole frames.
        Assert.InRange(calls.Count, 1 + 60 / 9, 1 + 60 / 4 + 1);
        for (int i = 1; i < calls.Count; i++) Assert.InRange(calls[i].Time - calls[i - 1].Time, 3.95f, 9.05f);
    }

    [Fact]
    public void ABlockKnockedOffTheCard_StopsFalling_AndTheRestStand()
    {
        using var f = Playing(seed: 5);
        var tower = Tower(f);
        f.Seconds(0.9f * tower.currentBlockTemplates.Length + 1);
        var top = tower.instantiatedPieces[^1];
        // Places the last block one unit below the depth at which a block counts as fallen, in the
        // tower's own space, so the test needn't wait for a real fall.
        top.Position = tower.Transform.TransformPoint(new Vector3(0, -tower.fallenBlockDepth - 1, 0));
        f.Engine.Run(2);
        Assert.False(top.SceneObject.ActiveSelf);
        Assert.True(top.SceneObject.GetComponent<RigidBody>()!.IsKinematic);
        Assert.All(tower.instantiatedPieces.Take(tower.instantiatedPieces.Count - 1), p => Assert.True(p.SceneObject.ActiveSelf));
    }

    [Fact]
    public void AKnockedOverTower_IsConcernedOnceAtOnce_ThenEvery5To9Seconds_UntilAReset()
    {
        using var f = Playing(seed: 5);
        var tower = Tower(f);
        f.Seconds(0.9f * tower.currentBlockTemplates.Length + 1);
        tower.MascotCalls.Clear();
        // A sudden sideways speed on the lowest block breaks the tower within two frames, without
        // depending on where a shot lands.
        tower.instantiatedPieces[0].SceneObject.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 12);
        f.Engine.Run(2);
        Assert.True(tower.towerBroken);
        Assert.Contains(f.Engine.Log.Captured, e => e.Message == BuildTower.KnockedOverMessage);
        Assert.Equal("Concerned", Triggers(tower).Single().Call);
        f.Seconds(40);
        var calls = Triggers(tower);
        // The standing tower's loop was already waiting: it reacts once more as it was going to, then hands over
        // to the concerned loop.
        Assert.Contains(calls[1].Call, new[] { "Inspect", "Applaud" });
        Assert.All(calls.Where((_, i) => i != 1), c => Assert.Equal("Concerned", c.Call));
        // The range works out at 5 to 11. The lower bound counts only 30 of the 40 seconds,
        // leaving room for the wait that was already under way when the tower broke. The gap
        // between the first two calls is left unchecked for the same reason.
        Assert.InRange(calls.Count, 2 + 30 / 9, 2 + 40 / 5 + 1);
        for (int i = 3; i < calls.Count; i++) Assert.InRange(calls[i].Time - calls[i - 1].Time, 4.95f, 9.05f);
        Assert.InRange(calls[2].Time - calls[1].Time, 4.95f, 9.05f);
        Assert.Single(f.Engine.Log.Captured, e => e.Message == BuildTower.KnockedOverMessage);

        tower.Reset();
        int after = Triggers(tower).Count;
        // Twenty seconds is more than twice the longest wait of nine, so a reaction loop that
        // survived the reset would have added a call.
        f.Seconds(20);
        Assert.Equal(after, Triggers(tower).Count);
        Assert.All(tower.instantiatedPieces, p => Assert.False(p.SceneObject.Alive()));
    }

    /// <summary>
    /// Each channel is rounded to tenths, and an exact half goes to the even digit. So 0.25 and
    /// 0.15 both become 0.2 and don't score, while 0.35 becomes 0.4 and does. SameToOneDecimal
    /// answers the opposite question to scores, hence the negation.
    /// </summary>
    [Theory]
    [InlineData(0.51f, 0.54f, false)]
    [InlineData(0.54f, 0.56f, true)]
    [InlineData(0.25f, 0.15f, false)]
    [InlineData(0.25f, 0.35f, true)]
    [InlineData(0.45f, 0.35f, false)]
    [InlineData(0.65f, 0.75f, true)]
    [InlineData(1f, 0.96f, false)]
    [InlineData(0f, 0.06f, true)]
    public void TheColourTable_ComparesTenthsWithHalvesToEven(float block, float bullet, bool scores)
    {
        Assert.Equal(!scores, ScoreCollider.SameToOneDecimal(new Color(block, block, block, 1), new Color(bullet, bullet, bullet, 1)));
        // One channel is enough to differ, and alpha never counts.
        Assert.Equal(!scores, ScoreCollider.SameToOneDecimal(new Color(0.2f, block, 0.9f, 1), new Color(0.2f, bullet, 0.9f, 0)));
    }

    /// <summary>
    /// Volume is a tenth of the squared speed, capped at 1: 5 gives 0.5 and 400 gives 1. The sound
    /// needs strictly more than 1, so a squared speed of exactly 1 has a volume of 0.1 but stays
    /// silent.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(1f, 0.1f, false)]
    [InlineData(1.01f, 0.101f, true)]
    [InlineData(5f, 0.5f, true)]
    [InlineData(400f, 1f, true)]
    public void TheTouchSound_PlaysAboveASquaredRelativeSpeedOf1_NeverLouderThanFull(float squaredSpeed, float volume, bool plays)
    {
        Assert.Equal(volume, ScoreCollider.TouchVolume(squaredSpeed), 4);
        Assert.Equal(plays, ScoreCollider.PlaysTouch(squaredSpeed));
    }

    [Fact]
    public void PaletteShots_ScoreAChangedColourOnly()
    {
        using var f = Playing();
        f.Tracker.Device.Pitch = 20;
        var tower = Tower(f);
        f.Seconds(0.9f * tower.currentBlockTemplates.Length + 1);
        var gun = TowerGun(f);
        var palette = f.Engine.FindObjectsOfType<GunColorChanger>().ToDictionary(c => c.SceneObject.Name);
        Assert.Equal(["PaintRedButton", "PaintBlueButton", "PaintYellowButton", "PaintGreenButton"], palette.Keys);
        Assert.False(gun.useFixedBulletColor);
        // Only the colours count here: the shots push nothing.
        gun.bulletTemplate!.GetComponent<Bullet>()!.explosionForce = 0;
        var block = tower.instantiatedPieces.First(p => p.SceneObject.GetComponent<RigidBody>()!.Mass > 2).SceneObject;
        int Score() => f.Engine.StoredSettings.GetInt("MagblokScore");

        // Each change of colour is worth two points: red takes the score to 2, a second red leaves
        // it there, and blue takes it to 4. The 0.7 s after each shot gives the score time to be
        // stored before it is read.
        palette["PaintRedButton"].OnClick();
        var bullet = ShootAt(f, gun, block);
        Assert.Equal(Bullet.Flight.Landed, bullet.State);
        Assert.Equal(block.Name, bullet.LandedOn!.SceneObject.Name);
        f.Seconds(0.7f);
        Assert.Equal(2, Score());
        ShootAt(f, gun, block);
        f.Seconds(0.7f);
        Assert.Equal(2, Score());
        palette["PaintBlueButton"].OnClick();
        var blue = ShootAt(f, gun, block);
        f.Seconds(0.7f);
        Assert.Equal(4, Score());
        Assert.Equal(Bullet.Flight.Landed, blue.State);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AFewHitsOnALowCube_ToppleTheTower(int design)
    {
        using var f = Playing();
        f.Tracker.Device.Pitch = 20;
        var tower = Tower(f);
        tower.StopSequence(QuillManager.BuildTowerSequence);
        // The right-hand side is read before either array is assigned, so the wanted design is
        // picked from the old values. With it in both slots, the random draw in Reset can't choose
        // the other. The running build is stopped first so that the old sequence adds no blocks to
        // the new tower.
        tower.blockPrefabsTower1 = tower.blockPrefabsTower2 = design == 1 ? tower.blockPrefabsTower1 : tower.blockPrefabsTower2;
        tower.Reset();
        tower.StartSequence(QuillManager.BuildTowerSequence);
        f.Seconds(0.9f * tower.currentBlockTemplates.Length + 1);
        var gun = TowerGun(f);
        int hits = 0;
        var trace = new List<string>();
        while (!tower.towerBroken && hits < 8)
        {
            // The lowest cube still standing on the plate, wherever the last hit shoved it.
            var low = tower.instantiatedPieces.Select(p => p.SceneObject)
                .Where(o => o.GetComponent<RigidBody>()!.Mass == 1f && o.Transform.Position.Y > 0.06f)
                .MinBy(o => o.Transform.Position.Y)!;
            var b = ShootAt(f, gun, low);
            hits++;
            // A second for the blocks to move after the hit, before the loop asks whether the
            // tower broke and looks for the lowest cube again.
            f.Seconds(1);
            trace.Add($"{b.State} on {b.LandedOn?.Name} ({low.Name} at {low.Transform.LocalPosition})");
        }
        Assert.True(tower.towerBroken, string.Join("; ", trace));
        // How far a hit shoves a cube depends on where on it the shot lands: one to five hits in our runs.
        Assert.InRange(hits, 1, 8);
    }

    [Fact]
    public void TheTowerCounter_LoadsItsStoredScore_AndASaveReachesTheDiskAtOnce()
    {
        using var f = Playing(1, ("Magblok.score", 7));
        var counter = MagblokScoreCounter.Instance!;
        Assert.Equal(7, counter.Score);
        Assert.Contains(f.Engine.Log.Captured, e => e.Message == "Loading scores");
        counter.AddPoints(3);
        // A new StoredSettings on the same folder sees only what has been written to disk. No
        // frame runs between adding points and reading, so 7 + 3 = 10 must be saved inside
        // AddPoints, and likewise 0 inside Reset.
        var onDisk = new StoredSettings(f.DataDir);
        Assert.Equal(10, onDisk.GetInt("Magblok.score"));
        counter.Reset();
        Assert.Equal(0, new StoredSettings(f.DataDir).GetInt(counter.StoredSettingsKey));
    }
}
