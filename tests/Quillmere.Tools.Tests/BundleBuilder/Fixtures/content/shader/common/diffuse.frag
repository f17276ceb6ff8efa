#version 330

in vec2 fragTexCoord;
in vec4 fragColor;
in float fragLight;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _Ambient;

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(_MainTex, fragTexCoord) * _Color * fragColor;
    finalColor = vec4(albedo.rgb * (_Ambient.rgb + fragLight), 1.0);
}
