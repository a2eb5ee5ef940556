// Light on the model: one key light (directional) and the sky around it, as diffuse irradiance (nine spherical
// harmonics) and as a prefiltered specular picture (latitude-longitude levels of rising roughness stacked top to
// bottom in one texture).
uniform vec3 lightDirection;   // direction the light travels, world space, normalised
uniform vec3 lightColor;       // linear colour x intensity; black when the screen has no light
uniform vec3 viewPosition;
uniform vec3 irradianceSh[9];  // already convolved with the cosine lobe and divided by pi: albedo x this = diffuse
uniform sampler2D texture5;    // specular environment
uniform float environmentLevels;
uniform float environmentLevelHeight;

vec3 diffuseIrradiance(vec3 n)
{
    vec3 e = irradianceSh[0] * 0.282095
        + irradianceSh[1] * 0.488603 * n.y
        + irradianceSh[2] * 0.488603 * n.z
        + irradianceSh[3] * 0.488603 * n.x
        + irradianceSh[4] * 1.092548 * n.x * n.y
        + irradianceSh[5] * 1.092548 * n.y * n.z
        + irradianceSh[6] * 0.315392 * (3.0 * n.z * n.z - 1.0)
        + irradianceSh[7] * 1.092548 * n.x * n.z
        + irradianceSh[8] * 0.546274 * (n.x * n.x - n.y * n.y);
    return max(e, vec3(0.0));
}

vec3 environmentLevel(vec2 uv, float level)
{
    float inset = 0.5 / environmentLevelHeight;
    float v = (level + clamp(uv.y, inset, 1.0 - inset)) / environmentLevels;
    return textureLod(texture5, vec2(uv.x, v), 0.0).rgb;
}

vec3 specularEnvironment(vec3 r, float roughness)
{
    r = normalize(r);
    vec2 uv = vec2(atan(r.x, r.z) / (2.0 * 3.14159265) + 0.5, acos(clamp(r.y, -1.0, 1.0)) / 3.14159265);
    float level = clamp(roughness, 0.0, 1.0) * (environmentLevels - 1.0);
    float l0 = floor(level);
    float l1 = min(l0 + 1.0, environmentLevels - 1.0);
    return mix(environmentLevel(uv, l0), environmentLevel(uv, l1), level - l0);
}
