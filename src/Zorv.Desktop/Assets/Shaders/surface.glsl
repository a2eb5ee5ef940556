// Surface helpers shared by the mesh programs.

// The surface normal facing the viewer. The engine's front faces wind clockwise on screen, which OpenGL calls back
// faces, so a "front facing" fragment here shows the back of the surface (seen only on double-sided materials).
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

// A tangent-space normal from a normal map texel, its slope scaled.
vec3 unpackNormal(vec3 texel, float scale)
{
    vec3 t = texel * 2.0 - 1.0;
    return normalize(vec3(t.xy * scale, max(t.z, 0.05)));
}
