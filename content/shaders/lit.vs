#version 330
// Lit surfaces: passes world position and normal to the fragment stage. With INSTANCED defined
// (the program's variant for many copies of a mesh in one draw) each copy brings its own matrices,
// the same ones a single draw takes as uniforms, so a copy lands on exactly the same pixels.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

#ifdef INSTANCED
in mat4 instanceMvp;
in mat4 instanceModel;
in mat4 instanceNormal;
#define mvp instanceMvp
#define matModel instanceModel
#define matNormal instanceNormal
#else
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
#endif

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;

void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
