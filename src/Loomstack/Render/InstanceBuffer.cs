using System.Numerics;
using Raylib_cs;

namespace Loomstack.Render;

/// <summary>
/// The frame's instance matrices in GPU memory, uploaded once a frame and shared by every pass. raylib's own
/// instanced call makes and deletes a buffer per draw; these stay, a few in turn so an upload never writes into
/// a buffer the driver may still be reading from the frame before.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    private const int Ring = 3;
    private readonly uint[] ids = new uint[Ring];
    private int capacity;
    private int current;

    /// <summary>The buffer the last <see cref="Upload"/> filled.</summary>
    public uint Id => ids[current];

    public void Upload(Matrix4x4[] items, int count)
    {
        if (count > capacity) Grow(count);
        current = (current + 1) % Ring;
        if (count == 0) return;
        fixed (Matrix4x4* p = items)
        {
            Rlgl.UpdateVertexBuffer(ids[current], p, count * sizeof(Matrix4x4), 0);
        }
    }

    private void Grow(int count)
    {
        Release();
        capacity = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(count, 256));
        for (int i = 0; i < Ring; i++) ids[i] = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Matrix4x4), true);
        Rlgl.DisableVertexBuffer();
    }

    private void Release()
    {
        for (int i = 0; i < Ring; i++)
        {
            if (ids[i] != 0) Rlgl.UnloadVertexBuffer(ids[i]);
            ids[i] = 0;
        }
        capacity = 0;
    }

    public void Dispose() => Release();
}
