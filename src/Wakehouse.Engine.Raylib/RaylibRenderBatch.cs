using Raylib_cs;

namespace Wakehouse.Engine.Raylib;

internal sealed unsafe partial class RaylibRenderDevice
{
    // Raylib gathers 2D shapes and text in a batch and sends it whenever the picture changes, rewriting
    // its vertex buffer each time. On a software rasteriser, rewriting a buffer the frame still reads
    // waits for everything drawn so far to finish, so a HUD that switches pictures twenty times stalled
    // twenty times a frame. With a ring of buffers each send writes one the frame has not touched yet.
    private const int BatchBuffers = 32;
    private const int BatchQuads = 1024;
    private RenderBatch* batch;

    /// <summary>Installs the ring of batch buffers (once, with the window's GL context current).</summary>
    private void EnsureBatch()
    {
        if (batch != null) return;
        Rlgl.DrawRenderBatchActive();
        batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads);
        Rlgl.SetRenderBatchActive(batch);
    }

    private void DisposeBatch()
    {
        if (batch == null) return;
        Rlgl.SetRenderBatchActive(null); // back to Raylib's own batch, which it frees when the window closes
        Rlgl.UnloadRenderBatch(*batch);
        System.Runtime.InteropServices.NativeMemory.Free(batch);
        batch = null;
    }
}
