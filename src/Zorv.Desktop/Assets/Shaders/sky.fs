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
    // One curve for both halves: the height picks the far colour, its size how far towards it.
    vec3 far = h >= 0.0 ? topColor.rgb : bottomColor.rgb;
    finalColor = vec4(mix(horizonColor.rgb, far, pow(min(abs(h), 1.0), 0.6)), 1.0);
}
