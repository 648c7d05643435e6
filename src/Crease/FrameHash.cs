/*
 * Mixes values one at a time into a single number, with each Add overload reducing its argument to
 * the 64-bit one. It is a mutable struct, so pass it by ref or the additions go to a copy.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using EngineColor = Crease.Engine.Color;

namespace Crease;

/// <summary>A 64-bit running hash of everything a frame would show; equal hashes mean nothing to redraw.</summary>
struct FrameHash
{
    ulong m_h;

    /// <summary>
    /// Needs new FrameHash(): default skips this constructor and starts from 0.
    /// </summary>
    public FrameHash() => m_h = 0xcbf29ce484222325;

    public readonly ulong Value => m_h;

    /// <summary>
    /// Rotating and multiplying at each step makes the order of the values count.
    /// </summary>
    public void Add(ulong x) => m_h = (BitOperations.RotateLeft(m_h ^ (x * 0x9E3779B97F4A7C15), 29) + 0x632BE59BD9B4E019) * 0x100000001B3;

    public void Add(int x) => Add((ulong)(uint)x);

    public void Add(bool x) => Add(x ? 1UL : 2UL);

    public void Add(float x) => Add((ulong)(uint)BitConverter.SingleToInt32Bits(x));

    public void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(EngineColor c)
    {
        Add(c.r);
        Add(c.g);
        Add(c.b);
        Add(c.a);
    }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    /// <summary>
    /// .NET seeds string hashes per process, so compare values only within one run.
    /// </summary>
    public void Add(string? s) => Add(s is null ? 0 : s.GetHashCode() ^ s.Length << 16);

    /// <summary>Which object (not its contents).</summary>
    public void AddIdentity(object? o) => Add(o is null ? 0 : RuntimeHelpers.GetHashCode(o));
}
