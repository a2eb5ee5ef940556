#version 330
// "pngshader" and the standard lit program: texture x colour, lit; alpha is kept (blended when the program is
// drawn in the transparent queue) and fully transparent texels are dropped so they do not hide what is behind.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;   // _MainTex
uniform vec4 colDiffuse;      // _Color
uniform vec4 mainTexST;

out vec4 finalColor;

#include "lighting.glsl"

void main()
{
    vec4 albedo = texture(texture0, fragTexCoord * mainTexST.xy + mainTexST.zw) * colDiffuse;
    if (albedo.a < 0.02) {
        discard;
    }
    vec3 n = facingNormal(fragNormal);
    finalColor = vec4(shade(albedo.rgb, n, fragPosition, 32.0, 0.15), albedo.a);
}
