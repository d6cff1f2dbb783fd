/*
 * Holds the two GLSL stages that draw plain, combined and rig meshes alike. Vertex colours carry
 * indices here, not colours: the vertex stage decodes a slot and a part from them, and the
 * fragment stage picks its base colour by the slot. Both index arrays of 16 entries, and a value
 * outside that range falls back to the whole mesh's matrices or colour.
 */
namespace Engine.Raylib;

/// <summary>The GLSL 330 shader of the 3D view: one directional light, sky/ground ambient light and distance fog.</summary>
internal static class LitShader
{
    /// <summary>
    /// Adding 0.5 before the cut to int recovers the exact byte. A green byte of 3 gives part 2; 0
    /// gives -1 and white gives 254, which both take matModel and mvp. The slot is flat because a
    /// blend of two indices would name a wrong colour.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 partModels[16];
        uniform mat4 partNormals[16];
        uniform mat4 partMvps[16];
        out vec3 fragPosition;
        out vec3 fragNormal;
        flat out int fragSlot;
        void main()
        {
            // A combined mesh keeps each vertex's colour slot in its red byte; other meshes have none (white, 255).
            // A rig mesh keeps each vertex's part in its green byte (part + 1), placed by that part's matrices.
            fragSlot = int(vertexColor.r * 255.0 + 0.5);
            int part = int(vertexColor.g * 255.0 + 0.5) - 1;
            if (part >= 0 && part < 16)
            {
                fragPosition = vec3(partModels[part] * vec4(vertexPosition, 1.0));
                fragNormal = normalize(vec3(partNormals[part] * vec4(vertexNormal, 0.0)));
                gl_Position = partMvps[part] * vec4(vertexPosition, 1.0);
            }
            else
            {
                fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
                fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
        }
        """;

    /// <summary>
    /// A slot alpha of 0.6 is lit at opacity 0.6, while 1.4 is flat at 0.4. Fog also covers flat
    /// colours: with a range of 20 to 60, a distance of 30 gives 0.25. The 0.001 floor avoids
    /// dividing by zero when both ends are equal.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        flat in int fragSlot;
        uniform vec4 colDiffuse;
        uniform vec4 slotColors[16];
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            // A slot's alpha is its opacity, plus 1 for a flat slot: 1 is lit and opaque, 2 flat and opaque.
            vec4 base = colDiffuse;
            float flatness = unlit;
            if (fragSlot < 16)
            {
                vec4 slot = slotColors[fragSlot];
                flatness = slot.a > 1.0 ? 1.0 : 0.0;
                base = vec4(slot.rgb, slot.a - flatness);
            }
            vec3 n = normalize(fragNormal);
            float direct = max(dot(n, -lightDirection), 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 lit = base.rgb * (ambient + lightColor * direct);
            vec3 color = mix(lit, base.rgb, flatness);
            float distance = length(fragPosition - viewPosition);
            float fog = clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            color = mix(min(color, vec3(1.0)), fogColor, fog);
            finalColor = vec4(color, base.a);
        }
        """;
}
