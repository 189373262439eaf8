// Row-vector matrices (as the engine keeps them): p * model * viewProj.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 uModel;
uniform mat4 uViewProj;
uniform mat4 uNormalMat;
uniform vec4 uMainTexST;
uniform vec3 uMinWidth;   // x: a pixel's world size per unit of depth, y: half the least width in pixels (0: none), z: the strand's own half width

out vec3 vWorldPos;
out vec3 vNormal;
out vec2 vUV;
out vec4 vColor;
#ifdef MAP_NORMAL
in vec4 vertexTangent;
out vec4 vTangent;
#endif

void main()
{
    vec4 wp = vec4(vertexPosition, 1.0) * uModel;
    vNormal = (vec4(vertexNormal, 0.0) * uNormalMat).xyz;
    if (uMinWidth.y > 0.0 && dot(vNormal, vNormal) > 0.0)
    {
        // a strand thinner than a pixel breaks into dashes: widen it along its normals to the least width
        float grow = max(uMinWidth.x * uMinWidth.y * (wp * uViewProj).w - uMinWidth.z, 0.0);
        wp.xyz += normalize(vNormal) * grow;
    }
    vWorldPos = wp.xyz;
    vUV = vertexTexCoord * uMainTexST.xy + uMainTexST.zw;
    vColor = vertexColor;
#ifdef MAP_NORMAL
    vTangent = vec4((vec4(vertexTangent.xyz, 0.0) * uModel).xyz, vertexTangent.w);
#endif
    gl_Position = wp * uViewProj;
}
