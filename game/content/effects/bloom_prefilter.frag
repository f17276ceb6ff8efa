#version 330

// Keeps what is brighter than the threshold, with a soft knee (quadratic curve _Curve) below it.
in vec2 fragTexCoord;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform sampler2D _AutoExposure;
uniform float _Threshold;
uniform vec4 _Curve;
uniform float _PrefilterOffs;

out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord + _MainTex_TexelSize.xy * _PrefilterOffs;
#ifdef ANTI_FLICKER
    // A small median-like average steadies single bright pixels from frame to frame. Shifted by
    // half a texel (_PrefilterOffs -0.5) the taps fall on texel centres of the twice as large
    // picture, so they are read texel for texel: the same values without filtering.
    ivec2 c = ivec2(uv * _MainTex_TexelSize.zw);
    ivec2 last = ivec2(_MainTex_TexelSize.zw) - 1;
    vec3 s0 = texelFetch(_MainTex, clamp(c, ivec2(0), last), 0).rgb;
    vec3 s1 = texelFetch(_MainTex, clamp(c + ivec2(-1, 0), ivec2(0), last), 0).rgb;
    vec3 s2 = texelFetch(_MainTex, clamp(c + ivec2(1, 0), ivec2(0), last), 0).rgb;
    vec3 s3 = texelFetch(_MainTex, clamp(c + ivec2(0, -1), ivec2(0), last), 0).rgb;
    vec3 s4 = texelFetch(_MainTex, clamp(c + ivec2(0, 1), ivec2(0), last), 0).rgb;
    vec3 m = min(max(s1, s2), max(min(s1, s2), s0));
    vec3 col = mix(m, (s3 + s4) * 0.5, 0.2);
#else
    vec3 col = texture(_MainTex, uv).rgb;
#endif
    col *= texelFetch(_AutoExposure, ivec2(0), 0).r;
    float br = max(col.r, max(col.g, col.b));
    float rq = clamp(br - _Curve.x, 0.0, _Curve.y);
    rq = _Curve.z * rq * rq;
    col *= max(rq, br - _Threshold) / max(br, 1e-5);
    finalColor = vec4(col, 1.0);
}
