#version 330
// A UI picture with rounded corners: the texel times the tint, faded out beyond a rounded rectangle
// (window pixels, origin bottom-left like gl_FragCoord), with a one-pixel soft edge.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 roundedRect;     // x, y, width, height
uniform float cornerRadius;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec2 halfSize = roundedRect.zw * 0.5;
    vec2 p = gl_FragCoord.xy - (roundedRect.xy + halfSize);
    float r = min(cornerRadius, min(halfSize.x, halfSize.y));
    vec2 q = abs(p) - halfSize + r;
    float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
    c.a *= clamp(0.5 - d, 0.0, 1.0);
    finalColor = c;
}
