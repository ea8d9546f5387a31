namespace Hopbeat.Platform.Native;

/// <summary>
/// The one lit shader: ambient (a little stronger from above) plus one directional light,
/// computed per pixel, with a Blinn-Phong highlight and a rim term, emission, texture offset and
/// scale, and distance fog. Positions and directions arrive in the renderer's GL space.
/// </summary>
internal static class LitShaderSource
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The same vertex stage for many copies of one mesh: each instance brings its own model matrix.</summary>
    public const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragTexCoord = vertexTexCoord;
            // The cofactor matrix is the inverse transpose scaled by the determinant: the same
            // direction for a fraction of the cost. The sign keeps mirrored transforms right.
            mat3 m = mat3(instanceTransform);
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = sign(dot(m[0], cross(m[1], m[2]))) * (cof * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 uvTransform;   // scale xy, offset zw
        uniform vec3 emission;
        uniform vec4 surface;       // specular, shininess, rim, unlit
        uniform vec4 fogParams;     // mode (0 off, 1 linear, 2 exp, 3 exp2), start, end, density
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord * uvTransform.xy + uvTransform.zw;
            // Texture rows are stored top first while v grows upwards.
            vec4 base = texture(texture0, vec2(uv.x, 1.0 - uv.y)) * colDiffuse;
            vec3 col = base.rgb;
            if (surface.w < 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 l = normalize(-lightDir);
                vec3 v = normalize(viewPos - fragPos);
                float ndl = dot(n, l);
                float diffuse = max(ndl, 0.0);
                vec3 h = normalize(l + v);
                float spec = ndl > 0.0 ? pow(max(dot(n, h), 0.0), surface.y) * surface.x : 0.0;
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * surface.z;
                vec3 amb = ambient * (0.8 + 0.2 * n.y);
                col = base.rgb * (amb + lightColor * diffuse) + lightColor * spec + rim * (amb + 0.5 * lightColor);
            }
            col += emission;
            if (fogParams.x > 0.5)
            {
                float d = length(viewPos - fragPos);
                float f;
                if (fogParams.x < 1.5) f = (fogParams.z - d) / max(fogParams.z - fogParams.y, 0.0001);
                else if (fogParams.x < 2.5) f = exp(-fogParams.w * d);
                else { float k = fogParams.w * d; f = exp(-k * k); }
                col = mix(fogColor, col, clamp(f, 0.0, 1.0));
            }
            finalColor = vec4(col, base.a);
        }
        """;
}
