using System.Globalization;
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The battle's fingerprint: every frame folds what can be seen of the battle (each pawn's number, position, rotation
/// and health, each bullet's number and position, the score, and the values the scripts add) into one 64-bit hash
/// that carries over from frame to frame. Two battles with the same seed and the same input end with the same hash;
/// the first frame whose hash differs is where they parted. The pawns and bullets are folded in any order, so
/// pooling and creation order do not matter; only their state does.
/// <para>Scripts add what only they know before the frame ends: <c>BattleHash.AddHealth(pawnId, hp)</c> when a unit's
/// health changes (and for every unit now and then) and <c>BattleHash.AddScore(score)</c> when the score does.</para>
/// </summary>
public static class BattleHash
{
    private const ulong PawnSalt = 0x50A7_0000_0000_0001UL, BulletSalt = 0xB011_0000_0000_0002UL;
    private const ulong HealthSalt = 0x4EA1_0000_0000_0003UL, ValueSalt = 0x7A1E_0000_0000_0004UL;
    private const ulong HitSalt = 0x417E_0000_0000_0005UL;

    private static readonly List<PawnScript> Pawns = [];
    private static readonly List<BulletScript> Bullets = [];
    private static readonly HashSet<object> Tracked = new(ReferenceEqualityComparer.Instance);
    private static readonly List<(int Id, double Value)> Healths = [];
    private static readonly List<(int Key, double Value)> Values = [];
    private static readonly FrameSystem System = new();
    private static readonly ScriptEventHash Events = new();
    private static ulong _scriptSum;
    private static double _score;
    private static bool _active;

    /// <summary>The hash after the last frame folded; the seed's own hash before the first one.</summary>
    public static ulong Value { get; private set; }

    /// <summary>The number of battle frames folded so far; the frame the battle began in is frame 0.</summary>
    public static int Frame { get; private set; }

    /// <summary>When more than 0, the hash is printed every this many battle frames ("battle hash frame=F hash=H").</summary>
    public static int PrintEvery { get; set; }

    /// <summary>Raised after each frame is folded, with the frame's number (0 for the frame the battle began in) and
    /// the hash; a recording writes the frame here and a replay checks it. <see cref="Describe"/> still sees the
    /// frame's values.</summary>
    public static event Action<int, ulong>? Folded;

    /// <summary>Test-only: runs on every bullet before it is folded, so a test can make one flight drift.</summary>
    internal static Action<BulletScript>? BulletProbe { get; set; }

    /// <summary>The hash as the stats line prints it: 16 lowercase hexadecimal digits.</summary>
    public static string Text => Format(Value);

    /// <summary>16 lowercase hexadecimal digits.</summary>
    public static string Format(ulong hash) => hash.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>Starts the hash of a battle played from <paramref name="seed"/> and folds every frame from now on.</summary>
    public static void Begin(int seed)
    {
        Clear();
        Value = HashMix.Mix((ulong)(uint)seed);
        _active = true;
        EngineRuntime.AddSystem(FramePhase.Render, System);
        LuaEventHandlerBase.Witness = Events;
    }

    /// <summary>Stops folding and forgets the battle.</summary>
    public static void Reset()
    {
        if (_active) EngineRuntime.RemoveSystem(FramePhase.Render, System);
        if (ReferenceEquals(LuaEventHandlerBase.Witness, Events)) LuaEventHandlerBase.Witness = null;
        Clear();
        Folded = null;
        Value = 0;
    }

    /// <summary>A pawn joins the hash (its <see cref="PawnScript.Init"/> calls this; calling again changes nothing).</summary>
    public static void Track(PawnScript pawn)
    {
        if (_active && Tracked.Add(pawn)) Pawns.Add(pawn);
    }

    /// <summary>A bullet joins the hash (its <see cref="BulletScript.Init"/> calls this; calling again changes nothing).</summary>
    public static void Track(BulletScript bullet)
    {
        if (_active && Tracked.Add(bullet)) Bullets.Add(bullet);
    }

    /// <summary>Adds a unit's health, known only to the scripts, to this frame's hash (call it when it changes).</summary>
    public static void AddHealth(int pawnId, double health)
    {
        if (!_active) return;
        _scriptSum += HashMix.Fold(HealthSalt ^ (uint)pawnId, HashMix.Bits(health));
        Healths.Add((pawnId, health));
    }

    /// <summary>Sets the score every frame's hash folds from now on.</summary>
    public static void AddScore(double score) => _score = score;

    /// <summary>Adds any other value a script wants pinned, under a number of its choosing, to this frame's hash.</summary>
    public static void AddValue(int key, double value)
    {
        if (!_active) return;
        _scriptSum += HashMix.Fold(ValueSalt ^ (uint)key, HashMix.Bits(value));
        Values.Add((key, value));
    }

    /// <summary>A bullet reported a hit to the scripts: the event and its arguments join this frame's hash.</summary>
    internal static void AddHit(int bulletId, int pawnId, Vector3 at)
    {
        if (!_active) return;
        ulong h = HashMix.Fold(HitSalt ^ (uint)bulletId, (uint)pawnId);
        h = HashMix.Fold(h, HashMix.Bits(at.X) | HashMix.Bits(at.Y) << 32);
        _scriptSum += HashMix.Fold(h, HashMix.Bits(at.Z));
    }

    /// <summary>
    /// Lists every value the next fold would take, one line per field ("pawn 101 position.x 0x41200000 (10)"), for
    /// finding which pawn or bullet two runs disagree on. Allocates: for diagnosis only.
    /// </summary>
    public static void Describe(ICollection<HashedField> into)
    {
        // Several objects may share a number (every demo bullet is bullet 1): the n-th of them, in the order they
        // joined, is "#n".
        var seen = new Dictionary<(string, int), int>();
        string Name(string kind, int id)
        {
            seen.TryGetValue((kind, id), out int n);
            seen[(kind, id)] = n + 1;
            return n == 0 ? id.ToString(CultureInfo.InvariantCulture) : string.Create(CultureInfo.InvariantCulture, $"{id}#{n}");
        }
        for (int i = 0; i < Pawns.Count; i++)
        {
            var p = Pawns[i];
            if (!Live(p)) continue;
            var t = p.Transform;
            string name = Name("pawn", p.PawnID);
            AddVector(into, "pawn", name, "position", t.Position);
            var r = t.Rotation;
            AddVector(into, "pawn", name, "rotation", new Vector3(r.X, r.Y, r.Z));
            into.Add(new HashedField("pawn", name, "rotation.w", r.W));
        }
        for (int i = 0; i < Bullets.Count; i++)
        {
            var b = Bullets[i];
            if (Live(b)) AddVector(into, "bullet", Name("bullet", b.ID), "position", b.Transform.Position);
        }
        seen.Clear();
        foreach (var (id, hp) in Healths) into.Add(new HashedField("pawn", Name("health", id), "health", hp));
        foreach (var (key, v) in Values) into.Add(new HashedField("value", Name("value", key), "value", v));
        into.Add(new HashedField("battle", "0", "score", _score));
        into.Add(new HashedField("battle", "0", "script events", Events.LastCount));
        // The high 52 bits of the events' sum, which a double holds exactly.
        into.Add(new HashedField("battle", "0", "script events hash", Events.LastSum >> 12));
    }

    private static void AddVector(ICollection<HashedField> into, string kind, string name, string field, Vector3 v)
    {
        into.Add(new HashedField(kind, name, field + ".x", v.X));
        into.Add(new HashedField(kind, name, field + ".y", v.Y));
        into.Add(new HashedField(kind, name, field + ".z", v.Z));
    }

    /// <summary>Folds the frame now; the frame loop calls this after LateUpdate.</summary>
    internal static void FoldFrame()
    {
        ulong pawns = 0, bullets = 0;
        int pawnCount = 0, bulletCount = 0;
        for (int i = Pawns.Count - 1; i >= 0; i--)
        {
            var p = Pawns[i];
            if (!p.IsAlive) { Forget(Pawns, i, p); continue; }
            if (!Live(p)) continue;
            pawns += PawnHash(p);
            pawnCount++;
        }
        var probe = BulletProbe;
        for (int i = Bullets.Count - 1; i >= 0; i--)
        {
            var b = Bullets[i];
            if (!b.IsAlive) { Forget(Bullets, i, b); continue; }
            if (!Live(b)) continue;
            probe?.Invoke(b);
            bullets += BulletHash(b);
            bulletCount++;
        }
        int frame = Frame++;
        ulong h = HashMix.Fold(Value, (ulong)frame);
        h = HashMix.Fold(h, ((ulong)(uint)pawnCount << 32) | (uint)bulletCount);
        h = HashMix.Fold(h, pawns);
        h = HashMix.Fold(h, bullets);
        h = HashMix.Fold(h, _scriptSum);
        h = HashMix.Fold(h, Events.TakeFrame());
        h = HashMix.Fold(h, HashMix.Bits(_score));
        Value = h;
        if (PrintEvery > 0 && frame % PrintEvery == 0)
            Console.Out.WriteLine("battle hash frame=" + frame.ToString(CultureInfo.InvariantCulture) + " hash=" + Text);
        Folded?.Invoke(frame, h);
        _scriptSum = 0;
        Healths.Clear();
        Values.Clear();
    }

    private static ulong PawnHash(PawnScript p)
    {
        var t = p.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        ulong h = HashMix.Mix(PawnSalt ^ (uint)p.PawnID);
        h = HashMix.Fold(h, HashMix.Bits(pos.X) | HashMix.Bits(pos.Y) << 32);
        h = HashMix.Fold(h, HashMix.Bits(pos.Z));
        h = HashMix.Fold(h, HashMix.Bits(rot.X) | HashMix.Bits(rot.Y) << 32);
        return HashMix.Fold(h, HashMix.Bits(rot.Z) | HashMix.Bits(rot.W) << 32);
    }

    private static ulong BulletHash(BulletScript b)
    {
        var pos = b.Transform.Position;
        ulong h = HashMix.Mix(BulletSalt ^ (uint)b.ID);
        h = HashMix.Fold(h, HashMix.Bits(pos.X) | HashMix.Bits(pos.Y) << 32);
        return HashMix.Fold(h, HashMix.Bits(pos.Z));
    }

    private static bool Live(Behaviour b) => b.IsActiveAndEnabled;

    // Kept in the order they joined, so objects sharing a number are told apart the same way in every run.
    private static void Forget<T>(List<T> list, int i, T item) where T : class
    {
        Tracked.Remove(item);
        list.RemoveAt(i);
    }

    private static void Clear()
    {
        _active = false;
        Pawns.Clear();
        Bullets.Clear();
        Tracked.Clear();
        Healths.Clear();
        Values.Clear();
        Events.Clear();
        _scriptSum = 0;
        _score = 0;
        Frame = 0;
    }

    private sealed class FrameSystem : IFrameSystem
    {
        public void Tick()
        {
            try { FoldFrame(); }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        }
    }
}

/// <summary>
/// One value the battle hash folds: which object (its kind, and its number, with "#n" for the n-th further object of
/// that number), which field, and its value.
/// </summary>
public readonly record struct HashedField(string Kind, string Id, string Field, double Value)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Kind} {Id} {Field} {Value:R}");
}
