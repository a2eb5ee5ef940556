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
    // Two rings of taps: a tight one for the contact, a wide one for the penumbra.
    const vec2 taps[8] = vec2[](vec2(1.0, 0.0), vec2(0.707, 0.707), vec2(0.0, 1.0), vec2(-0.707, 0.707),
        vec2(-1.0, 0.0), vec2(-0.707, -0.707), vec2(0.0, -1.0), vec2(0.707, -0.707));
    float near = texture(texture0, uv).r;
    float soft = near;
    for (int i = 0; i < 8; i++) {
        near += texture(texture0, uv + taps[i] * 0.012).r;
        soft += texture(texture0, uv + taps[i] * 0.035).r + texture(texture0, uv + taps[i].yx * 0.06).r * 0.5;
    }
    near /= 9.0;
    soft /= 13.0;
    float shade = max(near * near, soft * 0.8);
    finalColor = vec4(0.0, 0.0, 0.0, clamp(shade * shadowStrength, 0.0, 1.0));
}
