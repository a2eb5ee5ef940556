// Reflectance models: GGX microfacets for metals, dielectrics and clear coats; the Charlie sheen lobe of cloth.
const float PI = 3.14159265;

float distributionGgx(float noh, float alpha)
{
    float a2 = alpha * alpha;
    float d = noh * noh * (a2 - 1.0) + 1.0;
    return a2 / (PI * d * d);
}

// Height-correlated Smith visibility (the microfacet G term over 4 NoL NoV).
float visibilitySmithGgx(float nov, float nol, float alpha)
{
    float a2 = alpha * alpha;
    float gv = nol * sqrt(nov * nov * (1.0 - a2) + a2);
    float gl = nov * sqrt(nol * nol * (1.0 - a2) + a2);
    return 0.5 / max(gv + gl, 1e-5);
}

vec3 fresnelSchlick(vec3 f0, float voh)
{
    return f0 + (1.0 - f0) * pow(1.0 - voh, 5.0);
}

// Split-sum environment reflectance (scale, bias of F0), an analytic fit that needs no lookup table.
vec2 environmentBrdf(float nov, float roughness)
{
    const vec4 c0 = vec4(-1.0, -0.0275, -0.572, 0.022);
    const vec4 c1 = vec4(1.0, 0.0425, 1.04, -0.04);
    vec4 r = roughness * c0 + c1;
    float a004 = min(r.x * r.x, exp2(-9.28 * nov)) * r.x + r.y;
    return vec2(-1.04, 1.04) * a004 + r.zw;
}

// Charlie sheen distribution with the visibility fit of the glTF sheen extension.
float distributionCharlie(float roughness, float noh)
{
    float alpha = max(roughness * roughness, 1e-4);
    float invR = 1.0 / alpha;
    float sin2h = max(1.0 - noh * noh, 0.0078125);
    return (2.0 + invR) * pow(sin2h, invR * 0.5) / (2.0 * PI);
}

float sheenLambdaHelper(float x, float alpha)
{
    float t = (1.0 - alpha) * (1.0 - alpha);
    float a = mix(21.5473, 25.3245, t);
    float b = mix(3.82987, 3.32435, t);
    float c = mix(0.19823, 0.16801, t);
    float d = mix(-1.97760, -1.27393, t);
    float e = mix(-4.32054, -4.85967, t);
    return a / (1.0 + b * pow(x, c)) + d * x + e;
}

float sheenLambda(float cosTheta, float alpha)
{
    return abs(cosTheta) < 0.5
        ? exp(sheenLambdaHelper(cosTheta, alpha))
        : exp(2.0 * sheenLambdaHelper(0.5, alpha) - sheenLambdaHelper(1.0 - cosTheta, alpha));
}

float visibilitySheen(float nol, float nov, float roughness)
{
    float alpha = max(roughness * roughness, 1e-4);
    return clamp(1.0 / ((1.0 + sheenLambda(nov, alpha) + sheenLambda(nol, alpha)) * (4.0 * nov * nol)), 0.0, 1.0);
}

// Directional albedo of the sheen lobe (its share of reflected light), from a table made by the host:
// u = cos(view angle), v = sheen roughness.
uniform sampler2D texture6;

float sheenAlbedo(float nov, float roughness)
{
    return textureLod(texture6, vec2(clamp(nov, 0.0, 1.0), clamp(roughness, 0.0, 1.0)), 0.0).r;
}
