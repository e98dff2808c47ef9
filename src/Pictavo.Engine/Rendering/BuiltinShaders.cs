namespace Pictavo.Engine.Rendering;

/// <summary>
/// The shaders that ship with the engine (GLSL 330). Material properties reach them as uniforms of the same
/// name: textures as samplers (with "NAME_ST" = scale.xy, offset.zw), colours and vectors as vec4, floats and ints
/// as float. Unset colours read white; the backend also sets "_LightDir", "_LightColor" and "_Ambient".
/// </summary>
/// <remarks>Meshes use the 3D vertex stage; sprites, particles and the interface are batched quads whose only sampler is "texture0".</remarks>
public static partial class BuiltinShaders
{
    /// <summary>"_MainTex" x "_Color", no lighting.</summary>
    public static readonly Shader UnlitTexture = new("Pictavo/Unlit Texture", MeshVertex, UnlitFragment);

    /// <summary>"_Color" (and "_MainTex" if set) lit by one directional light and the ambient colour.</summary>
    public static readonly Shader LitColor = new("Pictavo/Lit Color", MeshVertex, LitFragment);

    /// <summary>"_MainTex" x "_Color" lit by one directional light and the ambient colour.</summary>
    public static readonly Shader LitTexture = new("Pictavo/Lit Texture", MeshVertex, LitFragment);

    /// <summary>
    /// The painted character: "_Tex2" at "_Blend" 0, "_MainTex" at 1, mixed in between; the optional "_Decal" is
    /// laid over by its alpha, turned to stay upright by the vector "_up".
    /// </summary>
    public static readonly Shader PaintedCharacter = new("Pictavo/Painted Character", MeshVertex, PaintedFragment)
    {
        ClearByDefault = ["_Decal"],
    };

    /// <summary>Matcap ("_MainTex", looked up by the view-space normal) bent by the normal map "_BumpMap", tinted by "_Color".</summary>
    public static readonly Shader MatcapBlock = new("Pictavo/Matcap Block", MeshVertex, MatcapFragment);

    /// <summary>Confetti "_MainTex" x "_Color" that shrinks into its centre as the level "_Level" goes from 10 (full) to 0 (gone).</summary>
    public static readonly Shader LevelConfetti = new("Pictavo/Level Confetti", MeshVertex, ConfettiFragment) { RenderQueue = 3000 };

    /// <summary>Dough "_CookieTexture" x "_Color" cut out by the shape mask "_ShapeTexture" (red x alpha).</summary>
    public static readonly Shader CookieDough = new("Pictavo/Cookie Dough", MeshVertex, CookieFragment) { RenderQueue = 3000 };

    /// <summary>Sprites: texture x vertex tint, alpha blended.</summary>
    public static readonly Shader Sprite = new("Pictavo/Sprite", QuadVertex, QuadFragment) { RenderQueue = 3000 };

    /// <summary>Particles: texture x particle colour, alpha blended.</summary>
    public static readonly Shader Particle = new("Pictavo/Particle", QuadVertex, QuadFragment) { RenderQueue = 3000 };

    /// <summary>
    /// Interface quads: texture x vertex colour, clipped to the screen rectangle "_ClipRect" (x, y, width, height in
    /// pixels from the bottom-left) when "_UseClip" is 1.
    /// </summary>
    public static readonly Shader Interface = new("Pictavo/Interface", QuadVertex, InterfaceFragment) { RenderQueue = 3000 };
}
