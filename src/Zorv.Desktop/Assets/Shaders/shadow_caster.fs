#version 330
// The model seen from under its floor, straight up: each texel keeps how close the nearest surface above it is to
// the floor (1 touching it, 0 at the fade height or above), which the floor turns into a contact shadow.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
in vec3 fragNormal;
in vec4 fragColor;

uniform float floorHeight;
uniform float fadeHeight;

out vec4 finalColor;

void main()
{
    float closeness = 1.0 - clamp((fragPosition.y - floorHeight) / fadeHeight, 0.0, 1.0);
    finalColor = vec4(closeness, 0.0, 0.0, 1.0);
}
