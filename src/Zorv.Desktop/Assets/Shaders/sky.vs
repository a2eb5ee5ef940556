#version 330
// Full-screen sky: the quad is given in clip space; the view ray of each corner comes from the inverse view-projection.
in vec3 vertexPosition;
in vec2 vertexTexCoord;

uniform mat4 inverseViewProjection;

out vec3 viewRay;
out vec2 screenUv;

void main()
{
    vec4 farPoint = inverseViewProjection * vec4(vertexPosition.xy, 1.0, 1.0);
    vec4 nearPoint = inverseViewProjection * vec4(vertexPosition.xy, -1.0, 1.0);
    viewRay = farPoint.xyz / farPoint.w - nearPoint.xyz / nearPoint.w;
    screenUv = vertexTexCoord;
    gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
}
