#version 330
// "Unlit": texture x colour, no light; decoded and encoded like the lit programs so that its colours match theirs.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 mainTexST;
uniform int alphaMode;
uniform float alphaCutoff;

out vec4 finalColor;

#include "color.glsl"

void main()
{
    vec4 texel = texture(texture0, fragTexCoord * mainTexST.xy + mainTexST.zw);
    vec4 c = vec4(srgbToLinear(texel.rgb), texel.a) * colDiffuse;
#ifdef ALPHA_MASK
    // Only the masked variant can discard, so the others keep the early depth test.
    if (c.a < alphaCutoff) {
        discard;
    }
#endif
    finalColor = vec4(linearToSrgb(c.rgb), alphaMode == 2 ? c.a : 1.0);
}
