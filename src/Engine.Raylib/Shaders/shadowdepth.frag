// The shadow map pass: only depth counts.
out vec4 fragColor;
#ifdef MAP_CUTOUT
in vec2 vUV;
in vec4 vColor;
uniform vec4 uColor;
uniform sampler2D uMainTex;
uniform float uCutoff;
#endif

void main()
{
#ifdef MAP_CUTOUT
    // what is cut out of the surface casts no shadow either
    if ((uColor * texture(uMainTex, vUV) * vColor).a < uCutoff) discard;
#endif
    fragColor = vec4(1.0);
}
