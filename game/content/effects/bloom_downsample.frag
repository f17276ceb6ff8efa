#version 330

// Further halvings: a four-tap box filter.
in vec2 fragTexCoord;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;

out vec4 finalColor;

void main()
{
    vec4 d = _MainTex_TexelSize.xyxy * vec4(-1.0, -1.0, 1.0, 1.0);
    vec3 s = texture(_MainTex, fragTexCoord + d.xy).rgb + texture(_MainTex, fragTexCoord + d.zy).rgb
           + texture(_MainTex, fragTexCoord + d.xw).rgb + texture(_MainTex, fragTexCoord + d.zw).rgb;
    finalColor = vec4(s * 0.25, 1.0);
}
