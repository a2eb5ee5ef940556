// Colour spaces: pictures are stored sRGB-encoded and decoded to linear light when sampled; lighting is summed in
// linear light; the result is exposed, tone mapped with the Khronos PBR Neutral curve and encoded as sRGB for the
// window, which holds display values.
uniform float exposure;

vec3 srgbToLinear(vec3 c)
{
    return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(vec3(0.04045), c));
}

vec3 linearToSrgb(vec3 c)
{
    c = clamp(c, 0.0, 1.0);
    return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(vec3(0.0031308), c));
}

// Khronos PBR Neutral: leaves base colours under white light of intensity 1 as they are (the 0.04 offset takes off a
// dielectric's Fresnel reflection) and compresses only the top of the range, desaturating towards white.
vec3 pbrNeutral(vec3 color)
{
    const float startCompression = 0.8 - 0.04;
    const float desaturation = 0.15;
    float x = min(color.r, min(color.g, color.b));
    float offset = x < 0.08 ? x - 6.25 * x * x : 0.04;
    color -= offset;
    float peak = max(color.r, max(color.g, color.b));
    if (peak < startCompression) {
        return color;
    }
    const float d = 1.0 - startCompression;
    float newPeak = 1.0 - d * d / (peak + d - startCompression);
    color *= newPeak / peak;
    float g = 1.0 - 1.0 / (desaturation * (peak - newPeak) + 1.0);
    return mix(color, vec3(newPeak), g);
}

vec4 toDisplay(vec3 linearColor, float alpha)
{
    return vec4(linearToSrgb(pbrNeutral(max(linearColor, vec3(0.0)) * exposure)), alpha);
}
