// The full-screen triangle of the post-processing passes.
in vec3 vertexPosition;
out vec2 vUV;

void main()
{
    vUV = vertexPosition.xy * 0.5 + 0.5;
    gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
}
