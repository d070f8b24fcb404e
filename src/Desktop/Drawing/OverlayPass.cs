/*
 * Draws translucent shadow discs, camera-facing particle quads and queued debug lines through
 * Raylib's batched immediate mode. Shadow casters are gathered per frame: BeginFrame empties the
 * list, AddShadowCaster fills it, and DrawShadows reads it without clearing it. The shadow and
 * particle passes change GL state around their own batch and put it back before returning.
 * Particles and debug lines come from the caller instead, and drawing the lines empties their
 * queue.
 */
using System.Numerics;
using Raylib_cs;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// The soft extras drawn with Raylib's immediate mode after the opaque scene: blob shadows, particle
/// billboards and debug lines.
/// </summary>
public sealed class OverlayPass
{
    private const int ShadowSegments = 20;

    private readonly GroundProbe ground;
    private readonly List<(Vector3 Position, float Radius)> casters = new(16);
    private Texture2D softDot;

    public OverlayPass(GroundProbe ground) => this.ground = ground;

    public void BeginFrame() => casters.Clear();

    public void AddShadowCaster(Vector3 feet, float radius) => casters.Add((feet, radius));

    /// <summary>A dark disc fading out at its rim on the ground below each caster, smaller and fainter with height.</summary>
    public void DrawShadows()
    {
        if (casters.Count == 0) return;
        // Raylib applies GL state when a batch is flushed, not when vertices are queued, so
        // earlier geometry must go out before the state changes, and the discs before it is
        // restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // The fan's triangles wind clockwise seen from above, so culling would drop them.
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < casters.Count; i++)
        {
            var (p, radius) = casters[i];
            // The probe starts 0.3 above the feet, so the ground found can be higher than they
            // are; that counts as height 0 below.
            var groundY = ground.GroundBelow(p + new Vector3(0, 0.3f, 0));
            if (groundY == null) continue;
            float height = MathF.Max(0f, p.Y - groundY.Value);
            float fade = Math.Clamp(1f - height / 4f, 0f, 1f);
            if (fade <= 0f) continue;
            // At height 2, fade is 0.5, the radius shrinks to 0.825 of its full size and the
            // centre alpha is 55; from height 4 up the disc is skipped.
            float r = radius * (1f - 0.35f * (1f - fade));
            var c = new Vector3(p.X, groundY.Value + 0.03f, p.Z);
            byte alpha = (byte)(110 * fade);
            Rlgl.Begin(DrawMode.Triangles);
            for (int s = 0; s < ShadowSegments; s++)
            {
                float a0 = MathF.Tau * s / ShadowSegments, a1 = MathF.Tau * (s + 1) / ShadowSegments;
                Rlgl.Color4ub(0, 0, 20, alpha);
                Rlgl.Vertex3f(c.X, c.Y, c.Z);
                // This colour holds for both rim vertices, so alpha is interpolated from the
                // centre to zero.
                Rlgl.Color4ub(0, 0, 20, 0);
                Rlgl.Vertex3f(c.X + MathF.Cos(a0) * r, c.Y, c.Z + MathF.Sin(a0) * r);
                Rlgl.Vertex3f(c.X + MathF.Cos(a1) * r, c.Y, c.Z + MathF.Sin(a1) * r);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Every particle as a soft round quad facing the camera, in the order the effects hold them.</summary>
    public void DrawParticles(List<ParticleEffect> effects, Camera camera)
    {
        if (effects.Count == 0) return;
        // Made on the first call that has effects, then kept for later frames.
        if (softDot.Id == 0)
        {
            var image = Raylib.GenImageGradientRadial(64, 64, 0.35f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
            softDot = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(softDot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int e = 0; e < effects.Count; e++)
        {
            if (!effects[e].IsActiveAndEnabled) continue;
            var particles = effects[e].Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var c = p.Color.ToRaylib();
                if (c.A == 0 || p.Size <= 0f) continue;
                // Half extents: a particle of size 2 reaches 1 unit each way from its position.
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Corner(p.Position - r + u, 0f, 0f);
                Corner(p.Position - r - u, 0f, 1f);
                Corner(p.Position + r - u, 1f, 1f);
                Corner(p.Position + r + u, 1f, 0f);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private static void Corner(Vector3 v, float s, float t)
    {
        // A vertex takes the texture coordinate current when it is issued, so this comes first.
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    public void DrawDebugLines(Runtime runtime)
    {
        var lines = runtime.Services.Get<DebugLines>();
        if (lines == null) return;
        var span = lines.Lines;
        for (int i = 0; i < span.Length; i++) Raylib.DrawLine3D(span[i].From, span[i].To, span[i].Color.ToRaylib());
        lines.Clear();
    }
}
