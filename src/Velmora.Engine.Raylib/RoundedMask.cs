using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velmora.Engine.Raylib;

/// <summary>
/// Cuts whatever is drawn between <see cref="Begin"/> and <see cref="End"/> to a rounded rectangle: a shader that
/// scales the alpha by the coverage of a rounded-rect distance field, anti-aliased over one pixel. Works for any
/// texture mapping (stretched, nine-sliced, filled) because it looks only at positions.
/// </summary>
internal sealed class RoundedMask : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragPosition = vertexPosition.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 maskRect;
        uniform float maskRadius;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 halfSize = maskRect.zw * 0.5;
            vec2 q = abs(fragPosition - (maskRect.xy + halfSize)) - (halfSize - vec2(maskRadius));
            float distance = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - maskRadius;
            finalColor = vec4(texel.rgb, texel.a * clamp(0.5 - distance, 0.0, 1.0));
        }
        """;

    private readonly Logger log = Logger.For<RoundedMask>();
    private readonly Shader shader;
    private readonly int rectLocation;
    private readonly int radiusLocation;
    private readonly bool valid;

    public RoundedMask()
    {
        shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        rectLocation = RL.GetShaderLocation(shader, "maskRect");
        radiusLocation = RL.GetShaderLocation(shader, "maskRadius");
        // A failed compile hands back raylib's default shader, which has none of the mask's uniforms.
        valid = RL.IsShaderValid(shader) && rectLocation >= 0 && radiusLocation >= 0;
        if (!valid) log.Warn("Rounded mask shader unavailable; rounded sprites draw square");
    }

    /// <summary>
    /// Masks to a rect (window pixels) with a corner radius; <paramref name="unitsPerPixel"/> maps window pixels to
    /// the units vertices arrive in. False when masking is unavailable (draw unmasked, skip <see cref="End"/>).
    /// </summary>
    public bool Begin(Rect bounds, float radius, float unitsPerPixel)
    {
        if (!valid || bounds.Width <= 0 || bounds.Height <= 0) return false;
        float r = Math.Min(radius, Math.Min(bounds.Width, bounds.Height) / 2) * unitsPerPixel;
        var rect = new Vector4(bounds.X, bounds.Y, bounds.Width, bounds.Height) * unitsPerPixel;
        // Flushes what was batched before, so the uniforms below apply to this draw only.
        RL.BeginShaderMode(shader);
        RL.SetShaderValue(shader, rectLocation, rect, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(shader, radiusLocation, r, ShaderUniformDataType.Float);
        return true;
    }

    public void End() => RL.EndShaderMode();

    public void Dispose()
    {
        if (valid) RL.UnloadShader(shader);
    }
}
