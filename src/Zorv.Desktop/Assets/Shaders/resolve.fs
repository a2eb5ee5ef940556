#version 330
// Resolves the multisampled frame into the window: the average of each pixel's samples. Done in a program rather
// than by a framebuffer blit, whose resolve some drivers (Mesa's software rasterizer) reduce to a single sample.
uniform sampler2DMS frame;
uniform int samples;

out vec4 finalColor;

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    vec4 sum = vec4(0.0);
    for (int i = 0; i < samples; i++) {
        sum += texelFetch(frame, p, i);
    }
    finalColor = sum / float(samples);
}
