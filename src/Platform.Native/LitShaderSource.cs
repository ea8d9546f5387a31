namespace Hopbeat.Platform.Native;

/// <summary>
/// The one lit shader: ambient (a little stronger from above) plus one directional light, with a
/// Blinn-Phong highlight and a rim term, emission, texture offset and scale, and distance fog.
/// Positions and directions arrive in the renderer's GL space. It comes in two precisions: per
/// pixel, and per vertex (light and fog worked out at the corners and blended across, with the
/// texture still read per pixel), which a CPU rasteriser draws noticeably faster.
/// </summary>
internal static class LitShaderSource
{
    private const string Header = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 lightMul;
        out vec3 lightAdd;
        out float fogKeep;
        """;

    // Light and fog, shared by the two precisions. light() gives the factor the surface colour is
    // multiplied by and the term added to it, so that the texture can stay per pixel either way.
    private const string Shading = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 surface;       // specular, shininess, rim, unlit
        uniform vec4 fogParams;     // mode (0 off, 1 linear, 2 exp, 3 exp2), start, end, density
        void light(vec3 n, vec3 pos, out vec3 mul, out vec3 add)
        {
            if (surface.w >= 0.5)
            {
                mul = vec3(1.0);
                add = vec3(0.0);
                return;
            }
            vec3 l = normalize(-lightDir);
            vec3 v = normalize(viewPos - pos);
            float ndl = dot(n, l);
            float diffuse = max(ndl, 0.0);
            vec3 h = normalize(l + v);
            float spec = ndl > 0.0 ? pow(max(dot(n, h), 0.0), surface.y) * surface.x : 0.0;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * surface.z;
            vec3 amb = ambient * (0.8 + 0.2 * n.y);
            mul = amb + lightColor * diffuse;
            add = lightColor * spec + rim * (amb + 0.5 * lightColor);
        }
        float fog(vec3 pos)
        {
            if (fogParams.x < 0.5) return 1.0;
            float d = length(viewPos - pos);
            float f;
            if (fogParams.x < 1.5) f = (fogParams.z - d) / max(fogParams.z - fogParams.y, 0.0001);
            else if (fogParams.x < 2.5) f = exp(-fogParams.w * d);
            else { float k = fogParams.w * d; f = exp(-k * k); }
            return clamp(f, 0.0, 1.0);
        }
        """;

    private const string SingleTransform = """
        uniform mat4 matModel;
        uniform mat4 matNormal;
        void place(out vec3 pos, out vec3 normal)
        {
            pos = vec3(matModel * vec4(vertexPosition, 1.0));
            normal = vec3(matNormal * vec4(vertexNormal, 0.0));
        }
        """;

    // Each instance brings its own model matrix. The cofactor matrix is the inverse transpose
    // scaled by the determinant: the same direction for a fraction of the cost, and the sign keeps
    // mirrored transforms right.
    private const string InstancedTransform = """
        in mat4 instanceTransform;
        void place(out vec3 pos, out vec3 normal)
        {
            pos = (instanceTransform * vec4(vertexPosition, 1.0)).xyz;
            mat3 m = mat3(instanceTransform);
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            normal = sign(dot(m[0], cross(m[1], m[2]))) * (cof * vertexNormal);
        }
        """;

    private const string PixelVertexMain = """
        void main()
        {
            vec3 pos, normal;
            place(pos, normal);
            fragPos = pos;
            fragNormal = normal;
            fragTexCoord = vertexTexCoord;
            lightMul = vec3(1.0);
            lightAdd = vec3(0.0);
            fogKeep = 1.0;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string CornerVertexMain = """
        void main()
        {
            vec3 pos, normal;
            place(pos, normal);
            fragPos = pos;
            fragNormal = normal;
            fragTexCoord = vertexTexCoord;
            light(normalize(normal), pos, lightMul, lightAdd);
            fogKeep = fog(pos);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentHeader = """
        #version 330
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 lightMul;
        in vec3 lightAdd;
        in float fogKeep;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 uvTransform;   // scale xy, offset zw
        uniform vec3 emission;
        uniform vec3 fogColor;
        out vec4 finalColor;
        vec4 baseColour()
        {
            vec2 uv = fragTexCoord * uvTransform.xy + uvTransform.zw;
            // Texture rows are stored top first while v grows upwards.
            return texture(texture0, vec2(uv.x, 1.0 - uv.y)) * colDiffuse;
        }
        """;

    private const string PixelFragmentMain = """
        void main()
        {
            vec4 base = baseColour();
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 mul, add;
            light(n, fragPos, mul, add);
            vec3 col = base.rgb * mul + add + emission;
            finalColor = vec4(mix(fogColor, col, fog(fragPos)), base.a);
        }
        """;

    private const string CornerFragmentMain = """
        void main()
        {
            vec4 base = baseColour();
            vec3 col = base.rgb * lightMul + lightAdd + emission;
            finalColor = vec4(mix(fogColor, col, fogKeep), base.a);
        }
        """;

    public static string Vertex(bool instanced, bool perVertex)
    {
        string transform = instanced ? InstancedTransform : SingleTransform;
        // The instanced stage places the vertex in the world itself; mvp is then view-projection.
        string main = (perVertex ? CornerVertexMain : PixelVertexMain)
            .Replace("mvp * vec4(vertexPosition, 1.0)", instanced ? "mvp * vec4(pos, 1.0)" : "mvp * vec4(vertexPosition, 1.0)");
        return Header + "\n" + Shading + "\n" + transform + "\n" + main;
    }

    public static string Fragment(bool perVertex) =>
        perVertex ? FragmentHeader + "\n" + CornerFragmentMain : FragmentHeader + "\n" + Shading + "\n" + PixelFragmentMain;
}
