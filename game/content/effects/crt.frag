#version 330

// An old tube screen: slight barrel bend, scan lines, an aperture-grille mask and darker corners,
// blended over the clean picture by _maskBlend.
in vec2 fragTexCoord;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _maskBlend;

out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    vec3 clean = texture(_MainTex, uv).rgb;

    vec2 c = uv * 2.0 - 1.0;
    c *= 1.0 + 0.06 * dot(c, c);
    vec2 bent = c * 0.5 + 0.5;
    vec3 tube = texture(_MainTex, bent).rgb;

    vec2 pixel = bent * _MainTex_TexelSize.zw;
    float scan = 0.7 + 0.3 * sin(pixel.y * 3.14159265);
    float column = mod(floor(gl_FragCoord.x), 3.0);
    vec3 mask = column < 1.0 ? vec3(1.0, 0.7, 0.7) : column < 2.0 ? vec3(0.7, 1.0, 0.7) : vec3(0.7, 0.7, 1.0);
    float vignette = clamp(1.0 - 0.35 * dot(c, c), 0.0, 1.0);
    tube *= scan * mask * vignette * 1.25;
    if (bent.x < 0.0 || bent.x > 1.0 || bent.y < 0.0 || bent.y > 1.0) tube = vec3(0.0);

    finalColor = vec4(mix(clean, tube, clamp(_maskBlend, 0.0, 1.0)), 1.0);
}
