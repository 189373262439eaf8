// Copies the offscreen frame to the screen pixel for pixel.
in vec2 vUV;
uniform sampler2D uScene;
out vec4 fragColor;

void main()
{
    fragColor = vec4(texelFetch(uScene, ivec2(gl_FragCoord.xy), 0).rgb, 1.0);
}
