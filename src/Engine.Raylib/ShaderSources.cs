using Engine.Render;

namespace Engine.Raylib;

/// <summary>GLSL 330 programs, two per <see cref="ShaderVariant"/> (with and without a shape mask). Colours arrive premultiplied.</summary>
internal static class ShaderSources
{
    public const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec4 vertexColor;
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

    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        """;

    // The masked programs clip by a shape: the mask texture's alpha over a screen parallelogram (see ShapeMask).
    private const string Masked = """

        uniform sampler2D maskTexture;
        uniform vec2 maskOrigin;
        uniform vec4 maskInverse; // a mat2, column by column
        uniform vec4 maskUv;
        float maskAlpha()
        {
            vec2 f = mat2(maskInverse.xy, maskInverse.zw) * (gl_FragCoord.xy - maskOrigin);
            if (f.x < 0.0 || f.y < 0.0 || f.x > 1.0 || f.y > 1.0) return 0.0;
            return texture(maskTexture, maskUv.xy + f * maskUv.zw).a;
        }
        """;

    private const string Unmasked = """

        float maskAlpha() { return 1.0; }
        """;

    public static string Fragment(ShaderVariant variant, bool masked) => (masked ? Header + Masked : Header + Unmasked) + Body(variant);

    private static string Body(ShaderVariant variant) => variant switch
    {
        ShaderVariant.Normal or ShaderVariant.Additive => """

            void main() { finalColor = texture(texture0, fragTexCoord) * fragColor * maskAlpha(); }
            """,
        // _FillColor is a straight colour; scale it by coverage so edges stay premultiplied.
        ShaderVariant.Fill => """

            uniform vec4 _FillColor;
            uniform float _FillPhase;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * fragColor;
                finalColor = vec4(mix(c.rgb, _FillColor.rgb * c.a, clamp(_FillPhase, 0.0, 1.0)), c.a) * maskAlpha();
            }
            """,
        ShaderVariant.Grey => """

            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * fragColor;
                float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                finalColor = vec4(l, l, l, c.a) * maskAlpha();
            }
            """,
        ShaderVariant.Text => """

            void main() { finalColor = fragColor * (texture(texture0, fragTexCoord).a * maskAlpha()); }
            """,
        _ => throw new ArgumentOutOfRangeException(nameof(variant), variant, null),
    };
}
