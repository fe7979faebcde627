#version 330
// The outline's shell is one flat colour.
uniform vec4 colDiffuse;
out vec4 finalColor;

void main()
{
    finalColor = colDiffuse;
}
