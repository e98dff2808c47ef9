/*
 * Holds the GLSL text from which the public shader fields of this class are built, each pairing
 * one vertex stage with one fragment stage. MeshVertex feeds the mesh fragments and QuadVertex the
 * two that sample "texture0". The stages are joined by name: an "in" that a fragment reads must be
 * an "out" of its vertex stage with the same type, so rename both together. Material values arrive
 * through the uniforms, whose names are part of the contract with materials.
 */
namespace Pictavo.Engine.Rendering;

public static partial class BuiltinShaders
{
    /// <summary>
    /// The normal is transformed with w = 0, so a translation in matNormal cannot shift it, while
    /// the position uses w = 1 and does move. The raw string drops the indentation of its closing
    /// quotes, and "#version" has to stay the first statement of the GLSL.
    /// </summary>
    private const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The _ST uniform maps coordinates as uv x scale + offset: with (2, 2, 0.5, 0), uv (0.25, 0.5)
    /// samples at (1, 1). Texture, material colour and vertex colour then multiply, alpha included.
    /// </summary>
    private const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * fragColor;
        }
        """;

    /// <summary>
    /// _LightDir is the direction the light travels, hence the minus, and it must arrive with unit
    /// length because only the normal is normalised here. Interpolation shortens normals, so that
    /// step is needed per pixel. With ambient 0.2, light 1 and a dot product of 0.5 the base colour
    /// is multiplied by 0.7; surfaces turned away keep the ambient part alone. Alpha is not lit.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        uniform vec4 _LightDir;
        uniform vec4 _LightColor;
        uniform vec4 _Ambient;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * fragColor;
            float diffuse = max(dot(normalize(fragNormal), -_LightDir.xyz), 0.0);
            finalColor = vec4(base.rgb * (_Ambient.rgb + _LightColor.rgb * diffuse), base.a);
        }
        """;

    // The decal shares the character's UV atlas; its black texels (never written by a capture) leave the
    // main picture showing. "_Lit" 1 shades the character by the scene light, with "_up" (its up direction)
    // as the sky; 0 shows the pictures as they are.
    private const string PaintedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform sampler2D _Tex2;
        uniform sampler2D _Decal;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Tex2_ST;
        uniform vec4 _Decal_ST;
        uniform float _Blend;
        uniform vec4 _up;
        uniform vec4 _Color;
        uniform vec4 _LightDir;
        uniform vec4 _LightColor;
        uniform vec4 _Ambient;
        uniform float _Lit;
        out vec4 finalColor;
        void main()
        {
            vec4 a = texture(_Tex2, fragTexCoord * _Tex2_ST.xy + _Tex2_ST.zw);
            vec4 b = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw);
            vec4 c = mix(a, b, clamp(_Blend, 0.0, 1.0));
            vec4 decal = texture(_Decal, fragTexCoord * _Decal_ST.xy + _Decal_ST.zw);
            float cover = decal.a * step(0.004, max(decal.r, max(decal.g, decal.b)));
            c.rgb = mix(c.rgb, decal.rgb, cover);
            vec3 n = normalize(fragNormal);
            float wrap = dot(n, -_LightDir.xyz) * 0.5 + 0.5;
            vec3 up = length(_up.xyz) > 0.0001 ? normalize(_up.xyz) : vec3(0.0, 1.0, 0.0);
            float sky = dot(n, up) * 0.5 + 0.5;
            vec3 light = _Ambient.rgb * (0.75 + 0.25 * sky) + _LightColor.rgb * wrap * wrap;
            c.rgb *= mix(vec3(1.0), clamp(light, 0.0, 1.25), clamp(_Lit, 0.0, 1.0));
            finalColor = vec4(c.rgb, 1.0) * _Color * fragColor;
        }
        """;


    /// <summary>
    /// Only the rotation part of matView applies to the normal. The bump map's x and y go from 0..1
    /// to -1..1 and are added at half strength, so a texel of 0.5 leaves the normal as it is. The
    /// factor 0.49 keeps the lookup within 0.01..0.99, off the picture's border; a normal facing
    /// the viewer reads its middle.
    /// </summary>
    private const string MatcapFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform sampler2D _BumpMap;
        uniform vec4 _BumpMap_ST;
        uniform mat4 matView;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec3 bump = texture(_BumpMap, fragTexCoord * _BumpMap_ST.xy + _BumpMap_ST.zw).xyz * 2.0 - 1.0;
            vec3 n = normalize(mat3(matView) * normalize(fragNormal));
            n = normalize(n + vec3(bump.xy, 0.0) * 0.5);
            vec4 cap = texture(_MainTex, n.xy * 0.49 + 0.5);
            finalColor = cap * _Color * fragColor;
        }
        """;

    /// <summary>
    /// Distance from the centre is doubled, so 1 is the middle of an edge. The cut-off works out as
    /// reach + jitter x (2 x reach - 1), with a jitter below 0.25 that is constant within each cell
    /// of a 24 x 24 grid. Level 5 therefore cuts at exactly 0.5, level 10 between 1 and 1.25, which
    /// still trims the corners, and level 0 at zero or less, which removes everything.
    /// </summary>
    private const string ConfettiFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        uniform float _Level;
        out vec4 finalColor;
        void main()
        {
            float reach = clamp(_Level / 10.0, 0.0, 1.0);
            vec2 cell = floor(fragTexCoord * 24.0);
            float jitter = fract(sin(dot(cell, vec2(12.9898, 78.233))) * 43758.5453) * 0.25;
            if (length(fragTexCoord - vec2(0.5)) * 2.0 > reach * (1.0 + jitter) - jitter * (1.0 - reach)) discard;
            finalColor = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * fragColor;
        }
        """;

    /// <summary>
    /// The mask scales alpha and leaves the colour alone, as straight alpha blending expects: red
    /// 0.5 x alpha 0.8 turns opaque dough into alpha 0.4. Pixels with a mask under 0.01 are
    /// discarded, so they write no depth either.
    /// </summary>
    private const string CookieFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _CookieTexture;
        uniform sampler2D _ShapeTexture;
        uniform vec4 _CookieTexture_ST;
        uniform vec4 _ShapeTexture_ST;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 shape = texture(_ShapeTexture, fragTexCoord * _ShapeTexture_ST.xy + _ShapeTexture_ST.zw);
            float mask = shape.r * shape.a;
            if (mask < 0.01) discard;
            vec4 dough = texture(_CookieTexture, fragTexCoord * _CookieTexture_ST.xy + _CookieTexture_ST.zw) * _Color * fragColor;
            finalColor = vec4(dough.rgb, dough.a * mask);
        }
        """;

    /// <summary>
    /// Writes no fragNormal, so a fragment stage that reads one, such as LitFragment, cannot be
    /// linked with it.
    /// </summary>
    private const string QuadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The threshold lies below one 8-bit step (1/255, about 0.0039): the faintest texel survives
    /// at full tint but goes at half tint. Discarded pixels write neither colour nor depth.
    /// </summary>
    private const string QuadFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (c.a <= 0.002) discard;
            finalColor = c;
        }
        """;

    /// <summary>
    /// gl_FragCoord holds pixel centres counted from the bottom-left, so the clip rectangle is in
    /// target pixels and not in texture coordinates. Its far edges are exclusive: x = 10 with width
    /// 100 keeps centres 10.5 to 109.5, and rectangles that touch share no pixel.
    /// </summary>
    private const string InterfaceFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _ClipRect;
        uniform float _UseClip;
        out vec4 finalColor;
        void main()
        {
            if (_UseClip > 0.5)
            {
                vec2 p = gl_FragCoord.xy;
                if (p.x < _ClipRect.x || p.y < _ClipRect.y || p.x >= _ClipRect.x + _ClipRect.z || p.y >= _ClipRect.y + _ClipRect.w) discard;
            }
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;
}
