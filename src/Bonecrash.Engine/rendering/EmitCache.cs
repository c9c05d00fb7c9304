using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Bonecrash.Engine;

/// <summary>
/// What one drawn thing's commands depend on besides its picture: the matrix to pixels (without its
/// translation when the commands can be moved), the tint, the pass, the picture's version and one
/// free rectangle (a plain image's). Compared bit for bit, so kept commands are used only when a
/// fresh emission would give the very same numbers.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct EmitKey
{
    public Matrix3x2 ToPixels;
    public Vector4 Extra;
    public Color Tint;
    public int Layer;
    public int Version;

    public EmitKey(in Matrix3x2 toPixels, Color tint, DrawLayer layer, int version, Vector4 extra = default)
    {
        ToPixels = toPixels;
        Extra = extra;
        Tint = tint;
        Layer = (int)layer;
        Version = version;
    }

    // 52 bytes: three 16-byte blocks and the version (the byte-wise comparison if a field is ever added)
    public static bool Same(in EmitKey a, in EmitKey b)
    {
        if (Unsafe.SizeOf<EmitKey>() != 52)
        {
            return MemoryMarshal.AsBytes(new ReadOnlySpan<EmitKey>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<EmitKey>(in b)));
        }

        ref var x = ref Unsafe.As<EmitKey, byte>(ref Unsafe.AsRef(in a));
        ref var y = ref Unsafe.As<EmitKey, byte>(ref Unsafe.AsRef(in b));
        return Unsafe.ReadUnaligned<Vector128<byte>>(ref x) == Unsafe.ReadUnaligned<Vector128<byte>>(ref y)
            && Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref x, 16)) == Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref y, 16))
            && Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref x, 32)) == Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref y, 32))
            && a.Version == b.Version;
    }
}

/// <summary>What a caller does after <see cref="EmitCache.Begin"/>.</summary>
internal enum EmitStep
{
    /// <summary>The kept commands were appended: nothing more to do.</summary>
    Replayed,

    /// <summary>Emit with the full matrix.</summary>
    Emit,

    /// <summary>Emit with the matrix less its translation, then call <see cref="EmitCache.Keep"/>.</summary>
    EmitAndKeep,
}

/// <summary>
/// The commands one view emitted, kept and appended again while its picture and <see cref="EmitKey"/>
/// stay the same. Pictures drawn only through <see cref="Vector2.Transform(Vector2, Matrix3x2)"/>
/// (polygons, circles, bitmap quads) are kept without the matrix's translation and moved by it
/// when appended, which gives the same numbers because the transform adds the translation last:
/// so level art under a panning camera is moved, not emitted again. A key must be seen on two
/// frames running before its commands are kept, so a view that turns every frame pays only the
/// comparison.
/// </summary>
internal sealed class EmitCache
{
    /// <summary>Whether adding the translation after a transform without it gives what the full transform gives, on this machine.</summary>
    internal static readonly bool MoveIsExact = CheckMoveIsExact();

    private object? _art;
    private EmitKey _key;
    private bool _seen;
    private bool _kept;
    private bool _keeping;
    private int _commandMark;
    private int _vertexMark;
    private KeptCommand[] _commands = [];
    private int _commandCount;
    private KeptExtra[] _extras = [];
    private int _extraCount;
    private Vector2[] _vertices = [];
    private int _vertexCount;
    private readonly bool _grows = true;

    public EmitCache()
    {
    }

    /// <summary>A cache with room for <paramref name="size"/> that never grows: a larger emission is not kept (no steady frame allocates for it).</summary>
    public EmitCache(EmitSize size)
    {
        Reserve(size);
        _grows = false;
    }

    /// <summary>
    /// Makes room for <paramref name="size"/> now, when a picture is given, so keeping its commands
    /// later (on a frame that is otherwise steady) allocates nothing.
    /// </summary>
    public void Reserve(EmitSize size)
    {
        if (_commands.Length < size.Commands)
        {
            _commands = new KeptCommand[size.Commands];
        }

        if (_extras.Length < size.Extras)
        {
            _extras = new KeptExtra[size.Extras];
        }

        if (_vertices.Length < size.Vertices)
        {
            _vertices = new Vector2[size.Vertices];
        }
    }

    /// <summary>
    /// Appends the kept commands, moved by <paramref name="move"/>, when <paramref name="art"/> and
    /// <paramref name="key"/> are those they were kept for; else says how to emit afresh.
    /// </summary>
    public EmitStep Begin(DrawList list, object? art, in EmitKey key, Vector2 move)
    {
        _keeping = false;
        if (_seen && ReferenceEquals(art, _art) && EmitKey.Same(key, _key))
        {
            if (_kept)
            {
                list.Replay(_commands.AsSpan(0, _commandCount), _extras.AsSpan(0, _extraCount), _vertices.AsSpan(0, _vertexCount), move);
                return EmitStep.Replayed;
            }

            // the same as last frame: keep what is emitted now
            _keeping = true;
            _commandMark = list.CommandCount;
            _vertexMark = list.VertexCount;
            return EmitStep.EmitAndKeep;
        }

        _art = art;
        _key = key;
        _seen = true;
        _kept = false;
        return EmitStep.Emit;
    }

    /// <summary>After an <see cref="EmitStep.EmitAndKeep"/> emission: keeps its commands, then moves them where the full matrix puts them.</summary>
    public void Keep(DrawList list, Vector2 move)
    {
        if (!_keeping)
        {
            return;
        }

        var commands = list.CommandsSince(_commandMark);
        var vertices = list.VerticesSince(_vertexMark);
        _keeping = false;
        var extras = 0;
        foreach (ref readonly var c in commands)
        {
            extras += c.Kind == DrawKind.Polygon ? 0 : 1;
        }

        var size = new EmitSize(commands.Length, extras, vertices.Length);
        if (!_grows && (size.Commands > _commands.Length || size.Extras > _extras.Length || size.Vertices > _vertices.Length))
        {
            list.MoveSince(_commandMark, _vertexMark, move);
            return;
        }

        Reserve(size);
        var vertexAt = _vertexMark;
        var extra = 0;
        for (var i = 0; i < commands.Length; i++)
        {
            if (!KeptCommand.TryPack(commands[i], vertexAt, out _commands[i], out var rest))
            {
                list.MoveSince(_commandMark, _vertexMark, move);
                return;
            }

            vertexAt += commands[i].VertexCount;
            if (_commands[i].HasExtra)
            {
                _extras[extra++] = rest;
            }
        }

        vertices.CopyTo(_vertices);
        _commandCount = commands.Length;
        _extraCount = extra;
        _vertexCount = vertices.Length;
        _kept = true;
        list.MoveSince(_commandMark, _vertexMark, move);
    }

    /// <summary>
    /// Emits <paramref name="sprite"/> through the cache (or afresh when the list asks for no caches).
    /// When this view's own commands are stale, <paramref name="neighbour"/> (one cache shared by the
    /// views drawn in a row) may hold the same picture under the same key from the view just before:
    /// drops of one spray share their picture, size and turn and differ only by where they are.
    /// </summary>
    public void Emit(DrawList list, Sprite sprite, DrawLayer layer, in Matrix3x2 toPixels, Color tint, EmitCache? neighbour = null)
    {
        if (!list.UseCaches)
        {
            sprite.Emit(list, layer, toPixels, tint);
            return;
        }

        var move = Split(toPixels, sprite.Movable, out var fixedPart);
        var key = new EmitKey(fixedPart, tint, layer, sprite.Version);
        var step = Begin(list, sprite, key, move);
        if (step == EmitStep.Replayed)
        {
            return;
        }

        if (step == EmitStep.Emit && neighbour != null)
        {
            var shared = neighbour.Begin(list, sprite, key, move);
            if (shared == EmitStep.Replayed)
            {
                return;
            }

            if (shared == EmitStep.EmitAndKeep)
            {
                sprite.Emit(list, layer, fixedPart, tint);
                neighbour.Keep(list, move);
                return;
            }
        }

        sprite.Emit(list, layer, step == EmitStep.EmitAndKeep ? fixedPart : toPixels, tint);
        Keep(list, move);
    }

    /// <summary>
    /// The part of <paramref name="toPixels"/> the kept commands depend on and the translation they
    /// are moved by: all of it and none for commands that cannot be moved exactly.
    /// </summary>
    public static Vector2 Split(in Matrix3x2 toPixels, bool movable, out Matrix3x2 fixedPart)
    {
        fixedPart = toPixels;
        if (!movable || !MoveIsExact)
        {
            return Vector2.Zero;
        }

        fixedPart.M31 = 0;
        fixedPart.M32 = 0;
        return new Vector2(toPixels.M31, toPixels.M32);
    }

    // Vector2.Transform computes the linear part and adds the translation last on every runtime so
    // far; a runtime that did otherwise would fail here and fall back to keeping whole matrices.
    private static bool CheckMoveIsExact()
    {
        var random = new Random(12345);
        float Next() => (float)((random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-3, 5)));
        for (var i = 0; i < 4096; i++)
        {
            var p = new Vector2(Next(), Next());
            var m = new Matrix3x2(Next(), Next(), Next(), Next(), Next(), Next());
            var linear = m;
            linear.M31 = 0;
            linear.M32 = 0;
            if (Vector2.Transform(p, m) != Vector2.Transform(p, linear) + new Vector2(m.M31, m.M32))
            {
                return false;
            }
        }

        return true;
    }
}
