#version 330
// The invisible floor under the model: transparent but for a soft contact shadow, darkest where the model is
// closest to the floor and blurred wider where it is higher up.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;   // closeness map, seen from below
uniform vec4 shadowCenter;    // centre x, z and half extent x, z of the map on the floor
uniform float shadowStrength;

out vec4 finalColor;

void main()
{
    vec2 uv = (fragPosition.xz - shadowCenter.xy) / shadowCenter.zw * 0.5 + 0.5;
    if (any(lessThan(uv, vec2(0.0))) || any(greaterThan(uv, vec2(1.0)))) {
        discard;
    }
    // A tight blur for the contact and a wide one for the penumbra, from the map's mip levels (128 texels across).
    float near = textureLod(texture0, uv, 1.5).r;
    float soft = textureLod(texture0, uv, 3.5).r;
    float shade = max(near * near, soft * 0.8);
    finalColor = vec4(0.0, 0.0, 0.0, clamp(shade * shadowStrength, 0.0, 1.0));
}
