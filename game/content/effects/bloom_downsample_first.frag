#version 330

// First halving: four bilinear taps, each weighted down by its brightness so lone hot pixels
// do not dominate the blur.
in vec2 fragTexCoord;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;

out vec4 finalColor;

vec3 tap(vec2 uv, out float w)
{
    vec3 c = texture(_MainTex, uv).rgb;
    w = 1.0 / (1.0 + max(c.r, max(c.g, c.b)));
    return c * w;
}

void main()
{
    vec4 d = _MainTex_TexelSize.xyxy * vec4(-1.0, -1.0, 1.0, 1.0);
    float w0, w1, w2, w3;
    vec3 s = tap(fragTexCoord + d.xy, w0) + tap(fragTexCoord + d.zy, w1) + tap(fragTexCoord + d.xw, w2) + tap(fragTexCoord + d.zw, w3);
    finalColor = vec4(s / (w0 + w1 + w2 + w3), 1.0);
}
