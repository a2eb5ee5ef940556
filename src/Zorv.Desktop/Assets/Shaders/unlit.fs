#version 330
// "Unlit": texture x colour, no light.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 mainTexST;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord * mainTexST.xy + mainTexST.zw) * colDiffuse;
    if (c.a < 0.02) {
        discard;
    }
    finalColor = c;
}
