// Halves the glow image: a centre tap and four diagonal ones. The first step also keeps only what
// the frame shows of each lamp, so a lamp hidden behind something does not glow through it.
in vec2 vUV;
uniform sampler2D uSource;
uniform sampler2D uScene;
uniform vec2 uTexel;
uniform float uUseScene;
out vec4 fragColor;

vec3 tap(vec2 uv)
{
    vec3 m = textureLod(uSource, uv, 0.0).rgb;
    if (uUseScene > 0.5) m = min(m, textureLod(uScene, uv, 0.0).rgb * 1.25);
    return m;
}

void main()
{
    vec2 d = uTexel;
    vec3 c = tap(vUV) * 4.0 + tap(vUV + vec2(-d.x, -d.y)) + tap(vUV + vec2(d.x, -d.y))
        + tap(vUV + vec2(-d.x, d.y)) + tap(vUV + vec2(d.x, d.y));
    fragColor = vec4(c / 8.0, 1.0);
}
