using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Engine.Rendering.Text;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Draws a draw list's passes with rlgl's batch: one run of quads per item, the batch broken only where
/// the texture or shader changes. A pass with post-processing draws into a scratch texture first, then
/// through each effect's shader in turn, the last one into the pass's own target. The window's passes
/// draw into a frame texture, which the window then shows, so its pixels can be read back at any time.
/// </summary>
internal sealed class DrawListPainter(GpuResources gpu, ShaderSet shaders)
{
    private const int GlOne = 1;
    private const int GlOneMinusSourceAlpha = 0x0303;
    private const int GlFunctionAdd = 0x8006;

    /// <summary>Draws the passes into their render targets, and those of the window into <paramref name="window"/> (none: left out).</summary>
    public void Paint(DrawList list, RenderTexture2D? window)
    {
        // Everything is premultiplied, so one "over" blend serves colour and alpha alike: a render target
        // then holds premultiplied colour and shows it as drawn, and filtering never darkens an edge.
        Rlgl.SetBlendFactorsSeparate(GlOne, GlOneMinusSourceAlpha, GlOne, GlOneMinusSourceAlpha, GlFunctionAdd, GlFunctionAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        try
        {
            PaintPasses(list, window);
        }
        finally
        {
            Raylib.EndBlendMode();
        }
    }

    /// <summary>A texture drawn over the whole of the current target, upright.</summary>
    public static void FullQuad(Texture2D texture, int width, int height)
    {
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(0f, 0f);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(0f, height);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex2f(width, height);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex2f(width, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void PaintPasses(DrawList list, RenderTexture2D? window)
    {
        foreach (ref readonly var pass in list.Passes)
        {
            if (pass.Target is null && window is null)
            {
                continue;
            }

            if (pass.Target is { IsReleased: true })
            {
                continue;
            }

            PaintPass(list, pass, pass.Target is { } target ? gpu.GetTarget(target) : window!.Value);
        }
    }

    private void PaintPass(DrawList list, in DrawPass pass, RenderTexture2D destination)
    {
        var effects = list.EffectsOf(pass);
        if (effects.Length == 0)
        {
            Raylib.BeginTextureMode(destination);
            PaintContent(list, pass);
            Raylib.EndTextureMode();
        }
        else
        {
            var width = pass.TargetWidth;
            var height = pass.TargetHeight;
            var source = gpu.Scratch(0, width, height);
            Raylib.BeginTextureMode(source);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            PaintContent(list, pass);
            Raylib.EndTextureMode();
            var next = 1;
            for (var i = 0; i < effects.Length; i++)
            {
                var last = i == effects.Length - 1;
                var into = last ? destination : gpu.Scratch(next, width, height);
                Raylib.BeginTextureMode(into);
                if (!last)
                {
                    Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
                }

                Raylib.BeginShaderMode(shaders.Prepare(effects[i], width / (float)Math.Max(1, height)));
                FullQuad(source.Texture, width, height);
                Raylib.EndShaderMode();
                Raylib.EndTextureMode();
                if (!last)
                {
                    source = into;
                    next = 1 - next;
                }
            }
        }

        if (pass.Target is { } drawn)
        {
            drawn.IsDiscarded = false;
        }
    }

    private void PaintContent(DrawList list, in DrawPass pass)
    {
        var viewport = pass.Viewport;
        var full = viewport == new RectInt(0, 0, pass.TargetWidth, pass.TargetHeight);
        Rlgl.DrawRenderBatchActive();
        if (!full)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(viewport.X, pass.TargetHeight - viewport.YMax, viewport.Width, viewport.Height);
        }

        if (pass.ClearFlags == CameraClearFlags.SolidColor)
        {
            Raylib.ClearBackground(ToPremultiplied(pass.Background));
        }
        else if (pass.Target is { IsDiscarded: true })
        {
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        }

        uint shader = 0;
        TextStyle? style = null;
        foreach (ref readonly var item in list.ItemsOf(pass))
        {
            var wanted = shaders.For(item.Material, item.Blend);
            if (wanted.Id != shader)
            {
                if (shader != 0)
                {
                    Raylib.EndShaderMode();
                }

                Raylib.BeginShaderMode(wanted);
                shader = wanted.Id;
            }

            // Text's outline and shadow are uniforms: what was batched under the old ones draws first.
            if (item.Material == DrawMaterial.SdfText && style != item.Style)
            {
                Rlgl.DrawRenderBatchActive();
                shaders.SetTextStyle(item.Style);
                style = item.Style;
            }

            var texture = item.Texture is { IsReleased: false } t ? gpu.Get(t) : default;
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var quad in list.QuadsOf(item))
            {
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(quad.Color.R, quad.Color.G, quad.Color.B, quad.Color.A);
                Vertex(quad.P0, quad.Uv0);
                Vertex(quad.P3, quad.Uv3);
                Vertex(quad.P2, quad.Uv2);
                Vertex(quad.P1, quad.Uv1);
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
        if (shader != 0)
        {
            Raylib.EndShaderMode();
        }

        Rlgl.DrawRenderBatchActive();
        if (!full)
        {
            Rlgl.DisableScissorTest();
        }
    }

    private static void Vertex(Vector2 position, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(position.X, position.Y);
    }

    internal static Raylib_cs.Color ToPremultiplied(Engine.Maths.Color color)
    {
        var a = Math.Clamp(color.A, 0f, 1f);
        Color32 c = new Engine.Maths.Color(color.R * a, color.G * a, color.B * a, a);
        return new Raylib_cs.Color(c.R, c.G, c.B, c.A);
    }
}
