// Lighting shared by the lit programs: one key light (directional) plus a hemispherical environment term
// (sky colour from above, ground colour from below), and a soft highlight.
uniform vec3 lightDirection;   // direction the light travels, world space, normalised
uniform vec3 lightColor;       // colour x intensity; black when the screen has no light
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec3 viewPosition;

vec3 shade(vec3 albedo, vec3 n, vec3 worldPos, float shininess, float specular)
{
    vec3 toLight = -lightDirection;
    float diffuse = max(dot(n, toLight), 0.0);
    vec3 toEye = normalize(viewPosition - worldPos);
    vec3 halfway = normalize(toLight + toEye);
    float highlight = diffuse > 0.0 ? pow(max(dot(n, halfway), 0.0), shininess) * specular : 0.0;
    vec3 environment = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
    return albedo * (environment + lightColor * diffuse) + lightColor * highlight;
}

// The surface normal facing the viewer: cloth is drawn from both sides. The engine's front faces wind clockwise on
// screen, which OpenGL calls back faces, so a "front facing" fragment here shows the back of the surface.
vec3 facingNormal(vec3 n)
{
    n = normalize(n);
    return gl_FrontFacing ? -n : n;
}

// Tangent frame from screen-space derivatives of position and UV, so meshes need no stored tangents.
mat3 cotangentFrame(vec3 n, vec3 p, vec2 uv)
{
    vec3 dp1 = dFdx(p);
    vec3 dp2 = dFdy(p);
    vec2 duv1 = dFdx(uv);
    vec2 duv2 = dFdy(uv);
    vec3 dp2perp = cross(dp2, n);
    vec3 dp1perp = cross(n, dp1);
    vec3 t = dp2perp * duv1.x + dp1perp * duv2.x;
    vec3 b = dp2perp * duv1.y + dp1perp * duv2.y;
    float scale = max(dot(t, t), dot(b, b));
    if (scale < 1e-20) {
        return mat3(vec3(1.0, 0.0, 0.0), vec3(0.0, 1.0, 0.0), n);
    }
    float invmax = inversesqrt(scale);
    // UV v grows downwards on our textures (row 0 at the top), so the bitangent points the other way.
    return mat3(t * invmax, -b * invmax, n);
}
