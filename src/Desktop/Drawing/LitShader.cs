using System.Numerics;
using Raylib_cs;
using Vaultline.Engine.Rendering;
using EngineColor = Vaultline.Engine.Rendering.Color;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// A surface program: soft Lambert from one sun with a sky/ground ambient, a touch of rim light,
/// two-colour patterns in object space scaled to world units, darkened box edges, and distance fog into
/// the sky's horizon colour.
/// </summary>
public sealed class LitShader : IDisposable
{
    /// <summary>
    /// A CPU-side mesh with every attribute the world-space programs (posed runners, merged track) read: place,
    /// normal, tangent and both texture coordinates, and its indices.
    /// </summary>
    internal static Raylib_cs.Mesh WorldSpaceMesh(int vertexCount, int triangleCount)
    {
        var m = new Raylib_cs.Mesh(vertexCount, triangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTangents();
        m.AllocTexCoords();
        m.AllocTexCoords2();
        m.AllocIndices();
        return m;
    }

    /// <summary>
    /// The light of a vertex, and what every surface program hands its fragments: the same values in the same
    /// order whichever kind of mesh it draws. A software GL builds triangle set-up code for each set of values a
    /// fragment program reads (several milliseconds each on a level's first frame, kept nowhere between starts), and
    /// sets up every value of every triangle on the drawing thread, four at a time: so the programs read one of four
    /// sets, the first two values for plain surfaces (with the coverage beneath for a runner's), the first four for
    /// patterned ones and all six where edges darken, and nothing per vertex that the fragments can work out from
    /// another value and the draw's own uniforms.
    /// The sun and the ambient are one value across a flat face, so they are worked out per vertex; what the rim
    /// light and the fog need per pixel comes as values that are linear across a face (the way to the eye, and the
    /// normal along it), so that interpolating them loses nothing.
    /// </summary>
    private const string VertexLight = """
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 eyePos;
        uniform int emissive;
        // Never set, so 0: what a program hands on that its fragments do not need is made of it, never of a
        // constant, which the GL's linker would fold into the fragment program (and so read less than the others).
        uniform float unread;
        // The light; w: the normal along the way to the eye.
        out vec4 shade;
        // The way to the eye; w: the coverage of a see-through layer left out beneath a runner's slot.
        out vec4 eye;
        // The place on the piece along its own axes in world units; w: the gradient's run along the piece.
        out vec4 place;
        // The piece's own normal (patterns read a hair inside the surface, and pick a face's plane by it); w: the
        // stripes' axis (0, 1, 2: x, y, z), the same at each corner.
        out vec4 objNormal;
        // The piece's centre in the units of the place; w: how wide an edge may darken.
        flat out vec4 pieceCentre;
        // The piece's half size in those units.
        flat out vec3 pieceHalf;
        void lightVertex(vec3 worldPos, vec3 n) {
            float lambert = max(dot(n, -sunDir) * 0.6 + 0.4, 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 toEye = eyePos - worldPos;
            shade = vec4(emissive == 1 ? vec3(1.0) : ambient + sunColor * lambert, dot(n, toEye));
            eye.xyz = toEye;
        }

        """;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 objScale;
        uniform vec3 stripeAxis;
        uniform vec3 boundsCenter;
        uniform vec3 boundsHalf;
        uniform float bevelLimit;

        """ + VertexLight + """
        void main() {
            vec3 worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            lightVertex(worldPos, normalize(vec3(matNormal * vec4(vertexNormal, 0.0))));
            eye.w = unread * vertexPosition.x;
            float a = dot(vertexPosition - boundsCenter, stripeAxis) / max(dot(boundsHalf, stripeAxis), 1e-4);
            // Upward in the world, whichever way the part hangs: a thigh runs like a torso, light to dark.
            place = vec4(vertexPosition * objScale, (mat3(matModel) * stripeAxis).y < 0.0 ? -a : a);
            objNormal = vec4(vertexNormal, dot(stripeAxis, vec3(0.0, 1.0, 2.0)) + unread * vertexPosition.z);
            pieceCentre = vec4(boundsCenter * objScale, bevelLimit + unread * vertexPosition.y);
            pieceHalf = boundsHalf * objScale;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// For meshes posed on the CPU in world space (the runners): each vertex brings what the patterns read of its
    /// own part in spare slots: its place on the part (in world units) and the gradient's run along it in the
    /// tangent, the part's normal in the two texture coordinates, with which axis the part's stripes follow.
    /// </summary>
    private const string PosedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;

        """ + VertexLight + """
        void main() {
            // Posed in world space already: the model matrix is the identity, and a matrix product per vertex
            // runs on the drawing thread under the software rasteriser.
            lightVertex(vertexPosition, normalize(vertexNormal));
            // The second coordinate's y: 1 for stripes along the part's y, plus twice the steps of a see-through
            // layer's opacity left out beneath the slot (the slot is then drawn as thick as both).
            float code = floor(vertexTexCoord2.y * 0.5);
            eye.w = code / BENEATH_STEPS;
            place = vertexTangent;
            objNormal = vec4(vertexTexCoord, vertexTexCoord2.x, vertexTexCoord2.y - 2.0 * code > 0.5 ? 1.0 : 2.0);
            // Runners have no bevels: nothing of a box.
            pieceCentre = unread * vec4(vertexPosition, vertexTexCoord.y);
            pieceHalf = unread * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Pieces one merged mesh may hold: each has three vectors in <see cref="MergedVertexSource"/>'s table.</summary>
    public const int MaxPieces = 64;

    /// <summary>
    /// For static pieces merged into one mesh in world space (a section of the track): each vertex brings its place
    /// and normal on its own piece and the piece's number, and a table per draw holds what the single-piece program
    /// has as uniforms (scale, bounds, the stripes' axis), so that patterns and bevels come out as they do piece by piece.
    /// </summary>
    private const string MergedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        // Per piece: its scale and the sign of its stripes' run upward; its bounds' centre and the stripes' axis
        // (0, 1, 2: x, y, z); its bounds' half size and how wide an edge may darken.
        uniform vec4 pieces[MAX_PIECES * 3];

        """ + VertexLight + """
        void main() {
            int k = int(vertexTangent.w + 0.5) * 3;
            vec4 scaleRun = pieces[k];
            vec4 centreAxis = pieces[k + 1];
            vec4 halfLimit = pieces[k + 2];
            lightVertex(vertexPosition, normalize(vertexNormal));
            eye.w = unread * vertexPosition.x;
            vec3 p = vertexTangent.xyz;
            vec3 axis = centreAxis.w < 0.5 ? vec3(1.0, 0.0, 0.0) : (centreAxis.w < 1.5 ? vec3(0.0, 1.0, 0.0) : vec3(0.0, 0.0, 1.0));
            float a = dot(p - centreAxis.xyz, axis) / max(dot(halfLimit.xyz, axis), 1e-4);
            place = vec4(p * scaleRun.xyz, scaleRun.w < 0.0 ? -a : a);
            objNormal = vec4(vertexTexCoord, vertexTexCoord2.x, centreAxis.w);
            pieceCentre = vec4(centreAxis.xyz * scaleRun.xyz, halfLimit.w);
            pieceHalf = halfLimit.xyz * scaleRun.xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentBody = """
        #if PATTERN == 0 && !defined(BEVEL)
        #define LEAN
        #endif
        in vec4 shade;
        in vec4 eye;
        #ifndef LEAN
        in vec4 place;
        in vec4 objNormal;
        #endif
        #ifdef BEVEL
        flat in vec4 pieceCentre;
        flat in vec3 pieceHalf;
        #endif
        uniform vec4 baseColor;
        uniform vec4 secondColor;
        uniform float patternScale;
        uniform vec3 objScale;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogAmount;
        uniform int emissive;
        uniform float unread;
        out vec4 finalColor;

        #if PATTERN > 0
        float patternMix() {
            vec3 p = place.xyz * patternScale;
            vec3 n = objNormal.xyz;
            vec3 an = abs(n);
            // The same at each corner, so within a rounding of a whole number.
            vec3 stripeAxis = objNormal.w < 0.5 ? vec3(1.0, 0.0, 0.0) : (objNormal.w < 1.5 ? vec3(0.0, 1.0, 0.0) : vec3(0.0, 0.0, 1.0));
            vec3 across = stripeAxis.yzx;
            #if PATTERN == 1
            // A hair inside the surface: a face across the stripes (a floor's front) sits where
            // the stripes' value wraps, and rounding alone would pick its colour pixel by pixel.
            return step(0.5, fract(dot(p - n * 0.01, stripeAxis) + 0.25));
            #elif PATTERN == 2
            vec3 c = floor(p + 0.25 + n * 0.01);
            return mod(c.x + c.y + c.z, 2.0);
            #elif PATTERN == 3
            vec2 uv = an.y > an.x && an.y > an.z ? p.xz : (an.x > an.z ? p.yz : p.xy);
            vec2 q = fract(uv) - 0.5;
            return 1.0 - smoothstep(0.26, 0.30, length(q));
            #elif PATTERN == 4
            // Lines along the longest side, spaced by the angle round it so a limb gets as many as a torso; the
            // angle on the mesh's own shape, before its scale.
            vec3 objPos = place.xyz / max(objScale, vec3(1e-6));
            float turn = atan(dot(objPos, stripeAxis.zxy), dot(objPos, across)) / 6.2831853;
            return step(0.72, fract(turn * max(2.0, floor(patternScale * 2.0))));
            #elif PATTERN == 5
            return step(0.5, fract(dot(p - n * 0.01, stripeAxis + across) * 0.7071));
            #elif PATTERN == 6
            vec2 uv = an.y > an.x && an.y > an.z ? p.xz : (an.x > an.z ? p.yz : p.xy);
            vec2 q = fract(uv) - 0.5;
            float a = atan(q.y, q.x) - 1.5707963;
            float edge = 0.14 + 0.16 * pow(0.5 + 0.5 * cos(5.0 * a), 2.0);
            return 1.0 - smoothstep(edge - 0.02, edge + 0.02, length(q));
            #elif PATTERN == 7
            float blot = sin(p.x * 1.7 + 1.3 * sin(p.y * 1.1)) + sin(p.y * 1.9 + 1.7 * sin(p.z * 1.3)) + sin(p.z * 1.5 + 1.1 * sin(p.x * 0.9));
            return smoothstep(0.45, 0.6, blot);
            #elif PATTERN == 8
            return clamp(place.w * 0.5 + 0.5, 0.0, 1.0);
            #else
            return 0.0;
            #endif
        }
        #endif

        void main() {
            #ifdef FLAT
            finalColor = baseColor;
            #else
            #if PATTERN > 0
            vec4 albedo = mix(baseColor, secondColor, patternMix());
            #else
            vec4 albedo = baseColor;
            #endif
            float dist = length(eye.xyz);
            // A cube by multiplication: pow() is an exp and a log per pixel in a software rasteriser.
            float facing = 1.0 - max(shade.w / max(dist, 1e-4), 0.0);
            float rim = emissive == 1 ? 0.0 : facing * facing * facing * 0.28;
            vec3 color = albedo.rgb * shade.rgb + vec3(rim);

            #ifdef BEVEL
            {
                vec3 d = pieceHalf.xyz - abs(place.xyz - pieceCentre.xyz);
                float lo = min(d.x, min(d.y, d.z));
                float hi = max(d.x, max(d.y, d.z));
                float edge = d.x + d.y + d.z - lo - hi;
                // At least a pixel and a half wide, so edges still read from afar, but never past a third of the box.
                float width = min(max(0.08, fwidth(edge) * 1.5), pieceCentre.w);
                color *= 1.0 - 0.3 * (1.0 - smoothstep(0.0, width, edge));
            }
            #endif

            float fog = clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            color = mix(color, fogColor, fog * fog * (3.0 - 2.0 * fog) * fogAmount);
            #ifdef POSED
            // Over a see-through layer left out beneath it: the two layers' coverage, 1 - (1 - a)(1 - b).
            finalColor = vec4(color, 1.0 - (1.0 - eye.w) * (1.0 - albedo.a));
            #else
            finalColor = vec4(color, albedo.a);
            #endif
            #if defined(SHARED) && !defined(LEAN)
            // What of its set a patterned or bevelled program does not need is read all the same (each value read
            // costs a little per pixel; plain surfaces keep to their own), so that all of them share one set-up.
            if (unread != 0.0) finalColor.r += place.x + place.y + place.z + place.w + objNormal.x + objNormal.y + objNormal.z + objNormal.w + eye.w;
            #endif
            #endif
        }
        """;

    private readonly int baseColor, secondColor, patternScale, objScale, stripeAxis, boundsCenter, boundsHalf, bevelLimit;
    private readonly int sunDir, sunColor, skyAmbient, groundAmbient, eyePos, fogColor, fogRange, fogAmount, emissive, pieces;

    /// <param name="posed">For meshes posed in world space that carry their parts' pattern coordinates per vertex.</param>
    /// <param name="pattern">The one two-colour pattern the program draws (none for <see cref="MaterialPattern.Solid"/>).</param>
    /// <param name="bevels">Whether the program darkens box edges.</param>
    /// <remarks>
    /// The software rasteriser runs every branch of a shader for every pixel, taken or not: each program is made to
    /// measure, with the one pattern its surfaces need and bevels only where they have them.
    /// </remarks>
    /// <param name="flat">Only the base colour, unlit: the cheapest program, for measuring what the shading costs.</param>
    /// <param name="merged">For static pieces merged in world space (see <see cref="MergedVertexSource"/>); not with <paramref name="posed"/>.</param>
    /// <param name="sharedInputs">Whether the program reads the whole of its set of values (see <see cref="VertexLight"/>), or only what it needs.</param>
    public LitShader(bool posed = false, MaterialPattern pattern = MaterialPattern.Solid, bool bevels = false, bool flat = false, bool merged = false, bool sharedInputs = true)
    {
        Posed = posed;
        Merged = merged && !posed;
        Pattern = pattern;
        Bevels = bevels;
        var fragment = "#version 330\n" + Defines[(int)pattern] + (bevels ? "#define BEVEL\n" : "") + (flat ? "#define FLAT\n" : "") +
            (posed ? "#define POSED\n" : "") + (sharedInputs ? "#define SHARED\n" : "") + FragmentBody;
        var vertex = posed ? PosedVertexSource.Replace("BENEATH_STEPS", FigureBatch.BeneathSteps.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            : Merged ? MergedVertexSource.Replace("MAX_PIECES", MaxPieces.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            : VertexSource;
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        IsValid = Raylib.IsShaderValid(Shader);
        baseColor = Loc("baseColor");
        secondColor = Loc("secondColor");
        patternScale = Loc("patternScale");
        objScale = Loc("objScale");
        stripeAxis = Loc("stripeAxis");
        boundsCenter = Loc("boundsCenter");
        boundsHalf = Loc("boundsHalf");
        bevelLimit = Loc("bevelLimit");
        sunDir = Loc("sunDir");
        sunColor = Loc("sunColor");
        skyAmbient = Loc("skyAmbient");
        groundAmbient = Loc("groundAmbient");
        eyePos = Loc("eyePos");
        fogColor = Loc("fogColor");
        fogRange = Loc("fogRange");
        fogAmount = Loc("fogAmount");
        emissive = Loc("emissive");
        pieces = Loc("pieces");
    }

    /// <summary>How many patterns there are, and so programs of each kind.</summary>
    public static readonly int PatternCount = Enum.GetValues<MaterialPattern>().Length;

    private static readonly string[] Defines = MakeDefines();

    private static string[] MakeDefines()
    {
        var d = new string[PatternCount];
        for (int i = 0; i < d.Length; i++) d[i] = "#define PATTERN " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n";
        return d;
    }

    public Shader Shader { get; }

    public bool Posed { get; }

    public MaterialPattern Pattern { get; }

    public bool Bevels { get; }

    public bool Merged { get; }

    public bool IsValid { get; }

    public void SetScene(Vector3 eye, Vector3 sunDirection, EngineColor sun, EngineColor sky, EngineColor ground, EngineColor fog, float fogStart, float fogEnd)
    {
        Set(eyePos, eye);
        Set(sunDir, Vector3.Normalize(sunDirection));
        Set(sunColor, Rgb(sun));
        Set(skyAmbient, Rgb(sky));
        Set(groundAmbient, Rgb(ground));
        Set(fogColor, Rgb(fog));
        Raylib.SetShaderValue(Shader, fogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// The surface uniforms of one draw. Each is sent only when it differs from what the program already holds:
    /// draws come grouped by material, so most of them change one or two values, not ten.
    /// </summary>
    public void SetSurface(Engine.Rendering.Material material, Vector3 scale, Engine.Rendering.Mesh mesh) =>
        SetSurface(material, scale, mesh.BevelEdges, mesh.Bounds.Min, mesh.Bounds.Max);

    /// <summary>A surface whose mesh is described by its bevel flag and bounds (stripes run along the bounds' longest side).</summary>
    public void SetSurface(Engine.Rendering.Material material, Vector3 scale, bool bevelEdges, Vector3 boundsMin, Vector3 boundsMax)
    {
        var color = Rgba(material.Color);
        if (!sent || color != lastColor) Raylib.SetShaderValue(Shader, baseColor, lastColor = color, ShaderUniformDataType.Vec4);
        var second = Rgba(material.SecondaryColor);
        if (!sent || second != lastSecond) Raylib.SetShaderValue(Shader, secondColor, lastSecond = second, ShaderUniformDataType.Vec4);
        int p = (int)Pattern;
        if (!sent || material.FogAmount != lastFogAmount) Raylib.SetShaderValue(Shader, fogAmount, lastFogAmount = material.FogAmount, ShaderUniformDataType.Float);
        int glow = material.Emissive ? 1 : 0;
        if (!sent || glow != lastEmissive) Raylib.SetShaderValue(Shader, emissive, lastEmissive = glow, ShaderUniformDataType.Int);
        if (!sent || material.PatternScale != lastPatternScale) Raylib.SetShaderValue(Shader, patternScale, lastPatternScale = material.PatternScale, ShaderUniformDataType.Float);
        var absScale = Vector3.Abs(scale);
        // Only patterns and bevels read the object's scale and axis.
        if (p != 0 || bevelEdges)
        {
            if (!sent || absScale != lastScale) Set(objScale, lastScale = absScale);
            var axis = LongestAxis(absScale * (boundsMax - boundsMin));
            if (!sent || axis != lastAxis) Set(stripeAxis, lastAxis = axis);
        }
        // Bevels and gradients read the mesh's extent.
        if (bevelEdges || p == (int)Engine.Rendering.MaterialPattern.Gradient)
        {
            var centre = (boundsMin + boundsMax) * 0.5f;
            var half = (boundsMax - boundsMin) * 0.5f;
            if (!sent || centre != lastCentre) Set(boundsCenter, lastCentre = centre);
            if (!sent || half != lastHalf) Set(boundsHalf, lastHalf = half);
            if (bevelEdges)
            {
                var scaled = half * absScale;
                if (!sent || scaled != lastBevelHalf)
                {
                    lastBevelHalf = scaled;
                    Raylib.SetShaderValue(Shader, bevelLimit, BevelLimit(scaled), ShaderUniformDataType.Float);
                }
            }
        }
        sent = true;
    }

    /// <summary>The merged variant's table of pieces: three vectors for each of <paramref name="count"/> pieces.</summary>
    public void SetPieces(Vector4[] table, int count)
    {
        if (pieces >= 0 && count > 0) Raylib.SetShaderValueV(Shader, pieces, table, ShaderUniformDataType.Vec4, count * 3);
    }

    /// <summary>Forgets what the program holds, so the next draw sends every value (after another program ran).</summary>
    public void Forget() => sent = false;

    private bool sent;
    private Vector4 lastColor, lastSecond;
    private int lastEmissive;
    private float lastPatternScale, lastFogAmount;
    private Vector3 lastScale, lastAxis, lastCentre, lastHalf, lastBevelHalf;

    public void Dispose() => Raylib.UnloadShader(Shader);

    /// <summary>The scale a world matrix gives each of an object's axes, as the surfaces' patterns and bevels read it.</summary>
    internal static Vector3 ScaleOf(in Matrix4x4 w) => new(
        new Vector3(w.M11, w.M12, w.M13).Length(),
        new Vector3(w.M21, w.M22, w.M23).Length(),
        new Vector3(w.M31, w.M32, w.M33).Length());

    /// <summary>How wide a bevel may darken on a box of this half size in world units: thin boards keep a face.</summary>
    internal static float BevelLimit(Vector3 scaledHalf) => 0.3f * MathF.Min(scaledHalf.X, MathF.Min(scaledHalf.Y, scaledHalf.Z));

    /// <summary>Stripes run across the longest side, so a long track shows bands and a torso rings.</summary>
    internal static Vector3 LongestAxis(Vector3 size) =>
        size.Z >= size.X && size.Z >= size.Y ? Vector3.UnitZ : size.Y >= size.X ? Vector3.UnitY : Vector3.UnitX;

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static Vector4 Rgba(EngineColor c) => new(c.R, c.G, c.B, c.A);
}
