// Morphological anti-aliasing, pass 3: each pixel mixes in its four neighbours by the weights of
// the edges between them, over a plain copy of the frame; pixels without weights are discarded.
in vec2 vUV;
uniform sampler2D uScene;
uniform sampler2D uWeights;
out vec4 fragColor;

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 hi = textureSize(uScene, 0) - 1;
    vec4 w = texelFetch(uWeights, p, 0);
    float fromDown = texelFetch(uWeights, max(p - ivec2(0, 1), ivec2(0)), 0).y;
    float fromRight = texelFetch(uWeights, min(p + ivec2(1, 0), hi), 0).w;
    vec4 k = vec4(w.x, fromDown, w.z, fromRight);     // up, down, left, right
    float sum = k.x + k.y + k.z + k.w;
    if (sum < 1.0 / 255.0) discard;
    k /= max(sum, 1.0);
    vec3 c = texelFetch(uScene, p, 0).rgb * (1.0 - min(sum, 1.0));
    c += texelFetch(uScene, min(p + ivec2(0, 1), hi), 0).rgb * k.x;
    c += texelFetch(uScene, max(p - ivec2(0, 1), ivec2(0)), 0).rgb * k.y;
    c += texelFetch(uScene, max(p - ivec2(1, 0), ivec2(0)), 0).rgb * k.z;
    c += texelFetch(uScene, min(p + ivec2(1, 0), hi), 0).rgb * k.w;
    fragColor = vec4(c, 1.0);
}
