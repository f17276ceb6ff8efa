#version 330

// The picture's luminance in all three channels, blended over the colour picture by _bwBlend.
in vec2 fragTexCoord;

uniform sampler2D _MainTex;
uniform float _bwBlend;

out vec4 finalColor;

void main()
{
    vec3 col = texture(_MainTex, fragTexCoord).rgb;
    float luminance = dot(col, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(mix(col, vec3(luminance), clamp(_bwBlend, 0.0, 1.0)), 1.0);
}
