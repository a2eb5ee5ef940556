#version 330
// "Sky": a gradient from the bottom colour through the horizon colour to the top colour by the view ray's height,
// or a picture stretched over the view.
in vec3 viewRay;
in vec2 screenUv;

uniform vec4 topColor;
uniform vec4 horizonColor;
uniform vec4 bottomColor;
uniform sampler2D texture0;
uniform int usePicture;

out vec4 finalColor;

void main()
{
    if (usePicture == 1) {
        finalColor = vec4(texture(texture0, screenUv).rgb, 1.0);
        return;
    }
    float h = normalize(viewRay).y;
    vec3 c = h >= 0.0
        ? mix(horizonColor.rgb, topColor.rgb, pow(clamp(h, 0.0, 1.0), 0.6))
        : mix(horizonColor.rgb, bottomColor.rgb, pow(clamp(-h, 0.0, 1.0), 0.6));
    finalColor = vec4(c, 1.0);
}
