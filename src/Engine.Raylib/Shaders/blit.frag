// Draws a texture over the target, stretched to it (blending as the pass sets it up).
in vec2 vUV;
uniform sampler2D uScene;
out vec4 fragColor;

void main()
{
    vec4 c = textureLod(uScene, vUV, 0.0);
    if (c.a < 1.0 / 255.0) discard;
    fragColor = c;
}
