using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tamo.Engine.Raylib;

/// <summary>Executes draw lists in the window: cameras into their viewports or textures, then the overlay and the debug GUI.</summary>
public static unsafe class RaylibRenderer
{
    private const int Quads = 0x0007;
    private const int BatchChunk = 1024;

    /// <summary>
    /// Draws one frame: the lists in the order given, then the debug GUI. With a screenshot path, the
    /// finished frame is also saved there as PNG.
    /// </summary>
    /// <exception cref="IOException">the screenshot could not be written.</exception>
    public static void DrawFrame(IReadOnlyList<DrawList> lists, IReadOnlyList<GuiCommand>? gui = null, string? screenshotPath = null)
    {
        if (!RaylibWindow.IsOpen) throw new InvalidOperationException("the window is not open");
        RaylibResources.SweepNow();
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        try
        {
            for (int i = 0; i < lists.Count; i++)
            {
                var list = lists[i];
                if (list.IsScreenSpace) DrawBatches(list, screen: true);
                else DrawCamera(list);
            }
            if (gui is { Count: > 0 }) RaylibGuiPainter.Draw(gui);
            if (screenshotPath != null) SaveScreen(screenshotPath);
        }
        finally
        {
            RL.EndDrawing();
        }
    }

    private static void SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, full)) throw new IOException($"could not write the screenshot to {full}");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static void DrawCamera(DrawList list)
    {
        int fbW, fbH;
        NativeTexture? target = null;
        // A camera whose texture is gone draws nowhere, rather than over the screen.
        if (list.Target is { IsDisposed: true }) return;
        if (list.Target is { } rt)
        {
            target = NativeTexture.Get(rt);
            RL.BeginTextureMode(target.Target!.Value);
            (fbW, fbH) = (rt.Width, rt.Height);
        }
        else (fbW, fbH) = (RL.GetRenderWidth(), RL.GetRenderHeight());

        var v = list.PixelViewport;
        int x = (int)MathF.Round(v.X), y = (int)MathF.Round(v.Y), w = (int)MathF.Round(v.Width), h = (int)MathF.Round(v.Height);
        int glY = fbH - (y + h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, glY, w, h);
        if (list.ClearFlags != CameraClear.Nothing)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, glY, w, h);
            var (r, g, b, a) = list.ClearColor.ToBytes();
            Rlgl.ClearColor(r, g, b, a);
            bool depthOnly = list.ClearFlags == CameraClear.DepthOnly;
            if (depthOnly) Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            if (depthOnly) Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableScissorTest();
        }
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ToRaylib(list.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ToRaylib(list.View));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        try
        {
            DrawBatches(list, screen: false);
        }
        finally
        {
            // Back to the screen's state even when a draw failed, so the next lists are not drawn through this camera.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.Viewport(0, 0, fbW, fbH);
            if (target != null) RL.EndTextureMode();
        }
    }

    private static void DrawBatches(DrawList list, bool screen)
    {
        var order = list.DrawOrder;
        var batches = list.Batches;
        for (int bi = 0; bi < batches.Count; bi++)
        {
            var batch = batches[bi];
            var items = list.ItemSpan;
            if (batch.Kind == DrawItemKind.Mesh)
            {
                ref readonly var item = ref items[order[batch.Start]];
                DrawMesh(item.Mesh!, item.Material!, item.World);
                continue;
            }
            // A texture disposed after its quads were submitted is no longer drawn; the rest of the frame is.
            if (batch.Texture is { IsDisposed: true }) continue;
            var tex = NativeTexture.Get(batch.Texture ?? Texture.White);
            bool sdf = batch.Shader == ShaderKind.SdfText;
            if (batch.Clip is { } c) RL.BeginScissorMode((int)c.X, (int)c.Y, (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
            if (sdf) RL.BeginShaderMode(RaylibShaders.Get(ShaderKind.SdfText));
            if (!screen) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); }
            int end = batch.Start + batch.Count;
            if (screen && AllUpright(items, order, batch.Start, end))
            {
                DrawUpright(items, order, batch.Start, end, tex);
                if (sdf) RL.EndShaderMode();
                if (batch.Clip != null) RL.EndScissorMode();
                continue;
            }
            Rlgl.SetTexture(tex.Texture.Id);
            Rlgl.Begin(Quads);
            uint lastColor = 0;
            bool haveColor = false;
            for (int i = batch.Start; i < end; i++)
            {
                // Room for the next chunk of quads is made once per chunk, not per quad (each call crosses into native code).
                if ((i - batch.Start) % BatchChunk == 0) Rlgl.CheckRenderBatchLimit(4 * Math.Min(BatchChunk, end - i));
                ref readonly var q = ref DrawItem.QuadOf(in items[order[i]]);
                float u0 = q.Uv.XMin, u1 = q.Uv.XMax, v0 = q.Uv.YMin, v1 = q.Uv.YMax;
                if (tex.FlipV) { v0 = 1f - v0; v1 = 1f - v1; }
                // raylib's own order (top-left, bottom-left, bottom-right, top-right) faces the screen.
                if (q.Corners is { } corners)
                {
                    // rlgl takes the current colour with each vertex, so a gradient sets it before every corner.
                    haveColor = false;
                    SetColor(corners.C0); Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(q.P0.X, q.P0.Y, q.P0.Z);
                    SetColor(corners.C3); Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(q.P3.X, q.P3.Y, q.P3.Z);
                    SetColor(corners.C2); Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(q.P2.X, q.P2.Y, q.P2.Z);
                    SetColor(corners.C1); Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(q.P1.X, q.P1.Y, q.P1.Z);
                    continue;
                }
                var (r, g, b, a) = q.Color.ToBytes();
                uint packed = (uint)(r | g << 8 | b << 16 | a << 24);
                if (!haveColor || packed != lastColor) { Rlgl.Color4ub(r, g, b, a); lastColor = packed; haveColor = true; }
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(q.P0.X, q.P0.Y, q.P0.Z);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(q.P3.X, q.P3.Y, q.P3.Z);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(q.P2.X, q.P2.Y, q.P2.Z);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(q.P1.X, q.P1.Y, q.P1.Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (!screen) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthMask(); }
            if (sdf) RL.EndShaderMode();
            if (batch.Clip != null) RL.EndScissorMode();
        }
    }

    private static void SetColor(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
    }

    // Screen quads whose edges follow the axes (nearly all UI and sprite quads) are each drawn with one call
    // into raylib rather than one per vertex attribute: the calls into native code are most of the CPU cost.
    // That call takes one tint, so a quad with a colour per corner goes the per-vertex way.
    private static bool AllUpright(ReadOnlySpan<DrawItem> items, IReadOnlyList<int> order, int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            ref readonly var q = ref DrawItem.QuadOf(in items[order[i]]);
            if (q.Corners != null || q.P0.Y != q.P1.Y || q.P1.X != q.P2.X || q.P2.Y != q.P3.Y || q.P3.X != q.P0.X || q.P1.X < q.P0.X || q.P3.Y < q.P0.Y)
                return false;
        }
        return true;
    }

    private static void DrawUpright(ReadOnlySpan<DrawItem> items, IReadOnlyList<int> order, int start, int end, NativeTexture tex)
    {
        float w = tex.Texture.Width, h = tex.Texture.Height;
        for (int i = start; i < end; i++)
        {
            ref readonly var q = ref DrawItem.QuadOf(in items[order[i]]);
            float u0 = q.Uv.XMin, u1 = q.Uv.XMax, v0 = q.Uv.YMin, v1 = q.Uv.YMax;
            if (tex.FlipV) { v0 = 1f - v0; v1 = 1f - v1; }
            // raylib maps the source's top-left to the quad's top-left and flips an axis whose source size is
            // negative, counting the source from the other edge.
            var source = new Rectangle((u1 >= u0 ? u0 : u1) * w, (v1 >= v0 ? v0 : v1) * h, (u1 - u0) * w, (v1 - v0) * h);
            var dest = new Rectangle(q.P0.X, q.P0.Y, q.P1.X - q.P0.X, q.P3.Y - q.P0.Y);
            var (r, g, b, a) = q.Color.ToBytes();
            RL.DrawTexturePro(tex.Texture, source, dest, Vector2.Zero, 0f, new Raylib_cs.Color(r, g, b, a));
        }
    }

    private static void DrawMesh(Mesh mesh, Material material, Matrix4x4 world)
    {
        var native = NativeMesh.Get(mesh);
        if (native == null) return;
        var kind = material.Shader == ShaderKind.Lit ? ShaderKind.Lit : ShaderKind.Unlit;
        var m = RaylibShaders.MaterialFor(kind);
        var tex = material.MainTexture is { IsDisposed: false } t ? NativeTexture.Get(t).Texture : NativeTexture.Get(Texture.White).Texture;
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = material.Color.ToRaylib();
        bool blended = material.Shader == ShaderKind.Sprite || material.Color.A < 1f;
        if (blended) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); }
        RL.DrawMesh(native.Mesh, m, ToRaylib(world));
        if (blended) Rlgl.EnableDepthMask();
    }

    // Engine matrices use row vectors (translation in the last row); raylib's use column vectors.
    internal static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
