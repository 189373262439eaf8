#include common
#include surface

// Glyphs from the font atlas: its alpha cuts the letters out of the flat colour.
void main()
{
    float a = texture(uMainTex, vUV).a;
    vec3 c = applyFog(toLinear(uColor.rgb), vWorldPos);
    fragColor = vec4(toDisplay(c), uColor.a * a);
}
