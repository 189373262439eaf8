// Procedural sky on a dome of unit directions around the camera. The scattering integral is smooth
// across the sky, so it runs per vertex; the fragment shader adds the phase functions, the sun disc
// and the ground.
in vec3 vertexPosition;

uniform mat4 uViewProj;

out vec3 vDir;
out vec3 vRayleigh;
out vec3 vMie;
out vec3 vSunTrans;

#include scatter

void main()
{
    vDir = vertexPosition;
    skyScatter(vertexPosition, vRayleigh, vMie, vSunTrans);
    vec4 clip = vec4(vertexPosition, 0.0) * uViewProj;
    // on the far plane: the sky shows only where nothing else was drawn
    gl_Position = vec4(clip.xy, clip.w * 0.9999, clip.w);
}
