/*
 * Compiles the draw list's shaders once, from source held in strings, and sets their uniforms. For
 * picks the shader for a draw by material and blend, Prepare loads a post-processing effect's
 * values into its shader and returns it, and SetTextStyle does the same for distance-field text.
 * Uniform values stay in a shader until they are set again, so whatever is batched with the old
 * values must be drawn before new ones are set. The fragment shaders output premultiplied colour.
 * Construction and disposal both need raylib's OpenGL context.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Text;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>The shaders of the draw list: sprites, distance-field text, small text, and one per post-processing effect.</summary>
internal sealed unsafe class ShaderSet : IDisposable
{
    /// <summary>
    /// Shared by all the fragment shaders. The attribute names, mvp and texture0 are the names
    /// raylib looks up by default when it loads a shader, so renaming one would leave it
    /// unconnected. The tint passes through straight, not premultiplied.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 tint;
        void main()
        {
            uv = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Textures and targets hold premultiplied colour; the tint is straight, so it is premultiplied here.
    // Added light keeps its colour and drops its coverage, so the over blend adds it to what is there.
    private static string SpriteFragment(bool additive) => $$"""
        #version 330
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D texture0;
        out vec4 color;
        void main()
        {
            vec4 c = texture(texture0, uv) * vec4(tint.rgb * tint.a, tint.a);
            color = {{(additive ? "vec4(c.rgb, 0.0)" : "c")}};
        }
        """;

    // The distance is the page's one channel, 0.5 on the outline; the screen-space rate of change sets the
    // edge's width, so glyphs stay one pixel soft at any size. An outline is the fill grown to a lower
    // distance, laid under the fill; a shadow is the outlined shape sampled at an offset, under both.
    private const string SdfFragment = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D texture0;
        uniform vec4 outlineColor;
        uniform vec4 shadowColor;
        uniform vec4 textShape;
        out vec4 color;
        void main()
        {
            float d = texture(texture0, uv).r;
            float w = max(fwidth(d) * 0.75, 0.0001);
            float edge = textShape.x;
            float fill = smoothstep(0.5 - w, 0.5 + w, d);
            float outer = smoothstep(edge - w, edge + w, d);
            vec4 body = vec4(tint.rgb, 1.0) * (fill * tint.a)
                + vec4(outlineColor.rgb, 1.0) * (max(outer - fill, 0.0) * outlineColor.a * tint.a);
            float s = smoothstep(edge - w, edge + w, texture(texture0, uv - textShape.yz).r) * shadowColor.a * tint.a;
            color = body + vec4(shadowColor.rgb, 1.0) * s * (1.0 - body.a);
        }
        """;

    // Small text's pages hold plain coverage, drawn a texel to a pixel; the tint is premultiplied as for sprites.
    private const string CoverageFragment = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D texture0;
        out vec4 color;
        void main()
        {
            color = vec4(tint.rgb * tint.a, tint.a) * texture(texture0, uv).r;
        }
        """;

    /// <summary>
    /// Works on straight colour: it divides by alpha first, leaving clear pixels black, and
    /// multiplies back at the end. grade.x mixes from grey to full colour, grade.y scales around
    /// 0.5 and grade.z is added. With grade (1, 1.2, 0.05), a grey of 0.7 becomes 0.2 * 1.2 + 0.5 +
    /// 0.05 = 0.79. The shadow colour is weighted by the brightness before these changes and fades
    /// out at 0.6. The draw's tint is not read.
    /// </summary>
    private const string GradeFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        uniform vec4 grade;
        uniform vec4 gradeTint;
        uniform vec4 shadowColor;
        out vec4 color;
        void main()
        {
            vec4 c = texture(texture0, uv);
            vec3 rgb = c.a > 0.0 ? c.rgb / c.a : vec3(0.0);
            float luma = dot(rgb, vec3(0.2126, 0.7152, 0.0722));
            rgb = mix(vec3(luma), rgb, grade.x);
            rgb = (rgb - 0.5) * grade.y + 0.5 + grade.z;
            rgb *= gradeTint.rgb;
            float shadow = 1.0 - smoothstep(0.0, 0.6, luma);
            rgb = mix(rgb, shadowColor.rgb, shadowColor.a * shadow);
            color = vec4(clamp(rgb, 0.0, 1.0) * c.a, c.a);
        }
        """;

    /// <summary>
    /// r is the distance from the centre, scaled so that a corner is 1 at any aspect; at 16:9 the
    /// middle of the right edge is about 0.87. The effect starts at vignette.y, reaches full
    /// strength vignette.z further out, and is scaled by vignette.x. The small minimum width keeps
    /// the two smoothstep edges apart, as GLSL leaves equal edges undefined. The vignette colour is
    /// multiplied by the pixel's alpha so that the mix stays premultiplied.
    /// </summary>
    private const string VignetteFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        uniform vec4 vignette;
        uniform vec4 vignetteColor;
        uniform float aspect;
        out vec4 color;
        void main()
        {
            vec4 c = texture(texture0, uv);
            vec2 p = (uv - 0.5) * vec2(aspect, 1.0);
            float r = length(p) / length(vec2(0.5 * aspect, 0.5));
            float v = smoothstep(vignette.y, vignette.y + max(vignette.z, 0.0001), r) * vignette.x;
            color = vec4(mix(c.rgb, vignetteColor.rgb * c.a, clamp(v * vignetteColor.a, 0.0, 1.0)), c.a);
        }
        """;

    /// <summary>
    /// Uniform locations belong to one shader each. _shadowColor and _gradeShadow are both for a
    /// uniform called shadowColor, but in Sdf and in Grade, and cannot be swapped.
    /// </summary>
    private readonly int _outlineColor;
    private readonly int _shadowColor;
    private readonly int _textShape;
    private readonly int _grade;
    private readonly int _gradeTint;
    private readonly int _gradeShadow;
    private readonly int _vignette;
    private readonly int _vignetteColor;
    private readonly int _aspect;

    public ShaderSet()
    {
        Sprite = Raylib.LoadShaderFromMemory(Vertex, SpriteFragment(additive: false));
        Additive = Raylib.LoadShaderFromMemory(Vertex, SpriteFragment(additive: true));
        Sdf = Raylib.LoadShaderFromMemory(Vertex, SdfFragment);
        Coverage = Raylib.LoadShaderFromMemory(Vertex, CoverageFragment);
        Grade = Raylib.LoadShaderFromMemory(Vertex, GradeFragment);
        Vignette = Raylib.LoadShaderFromMemory(Vertex, VignetteFragment);
        _grade = Raylib.GetShaderLocation(Grade, "grade");
        _gradeTint = Raylib.GetShaderLocation(Grade, "gradeTint");
        _gradeShadow = Raylib.GetShaderLocation(Grade, "shadowColor");
        _outlineColor = Raylib.GetShaderLocation(Sdf, "outlineColor");
        _shadowColor = Raylib.GetShaderLocation(Sdf, "shadowColor");
        _textShape = Raylib.GetShaderLocation(Sdf, "textShape");
        // Comes after the three Sdf locations are known, because it writes through them.
        SetTextStyle(default);
        _vignette = Raylib.GetShaderLocation(Vignette, "vignette");
        _vignetteColor = Raylib.GetShaderLocation(Vignette, "vignetteColor");
        _aspect = Raylib.GetShaderLocation(Vignette, "aspect");
    }

    public Shader Sprite { get; }

    public Shader Additive { get; }

    /// <summary>
    /// Draws with the style last given to SetTextStyle, until that is called again.
    /// </summary>
    public Shader Sdf { get; }

    public Shader Coverage { get; }

    public Shader Grade { get; }

    public Shader Vignette { get; }

    /// <summary>
    /// The blend matters only for materials other than the two text ones; text gets the same shader
    /// whatever the blend.
    /// </summary>
    public Shader For(DrawMaterial material, DrawBlend blend) => material switch
    {
        DrawMaterial.SdfText => Sdf,
        DrawMaterial.CoverageText => Coverage,
        _ => blend == DrawBlend.Additive ? Additive : Sprite,
    };

    /// <summary>The effect's shader with its values set.</summary>
    public Shader Prepare(in PostEffectSettings effect, float aspect)
    {
        // What A, B and C mean depends on the kind: here A is the vignette's shape and B its
        // colour, while below A is the grade, B the tint and C the shadow colour. Each kind other
        // than Vignette is treated as a grade.
        if (effect.Kind == PostEffectKind.Vignette)
        {
            Set(Vignette, _vignette, effect.A);
            Set(Vignette, _vignetteColor, effect.B);
            // The aspect is a by-value parameter, so its address can be taken without pinning.
            // Only the vignette uses it, to keep its falloff round.
            Raylib.SetShaderValue(Vignette, _aspect, &aspect, ShaderUniformDataType.Float);
            return Vignette;
        }

        Set(Grade, _grade, effect.A);
        Set(Grade, _gradeTint, effect.B);
        Set(Grade, _gradeShadow, effect.C);
        return Grade;
    }

    /// <summary>Sets the text shader's outline and shadow; the caller flushes the batch first.</summary>
    public void SetTextStyle(in TextStyle style)
    {
        // Maps the outline's width to a distance below the glyph's edge at 0.5. A width of half
        // MaximumReach gives 0.5 - 0.25 = 0.25, and the full reach gives 0, the lowest distance
        // the page can hold.
        var edge = style.HasOutline ? 0.5f - (style.OutlineWidth * (0.5f / TextStyle.MaximumReach)) : 0.5f;
        // Turns an offset in ems into a fraction of the page, the unit of texture coordinates; the
        // cast keeps the division from being done in integers. The shader subtracts this shift
        // when sampling, so the shadow moves in the direction of the offset.
        var shift = style.HasShadow ? style.ShadowOffset * (SdfFont.EmPixels / (float)SdfFont.PageSize) : Vector2.Zero;
        // An outline or shadow that is off is sent as Clear, and the shader scales its part by
        // that colour's alpha.
        Set(Sdf, _outlineColor, Straight(style.HasOutline ? style.OutlineColor : Engine.Maths.Color.Clear));
        Set(Sdf, _shadowColor, Straight(style.HasShadow ? style.ShadowColor : Engine.Maths.Color.Clear));
        // The order is fixed by the shader, which reads x as the edge and yz as the shift.
        Set(Sdf, _textShape, new Vector4(edge, shift.X, shift.Y, 0f));
    }

    /// <summary>
    /// Must run before the window closes, since unloading calls OpenGL.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadShader(Sprite);
        Raylib.UnloadShader(Additive);
        Raylib.UnloadShader(Sdf);
        Raylib.UnloadShader(Coverage);
        Raylib.UnloadShader(Grade);
        Raylib.UnloadShader(Vignette);
    }

    /// <summary>
    /// Copies the channels without multiplying by alpha, because the text shader does that itself.
    /// </summary>
    private static Vector4 Straight(Engine.Maths.Color color) => new(color.R, color.G, color.B, color.A);

    /// <summary>
    /// The value is a by-value parameter, so its address stays valid for the call. Raylib skips a
    /// location of -1, so a uniform the shader does not have is ignored.
    /// </summary>
    private static void Set(Shader shader, int location, Vector4 value) => Raylib.SetShaderValue(shader, location, &value, ShaderUniformDataType.Vec4);
}
