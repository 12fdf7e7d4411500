#version 330
// The vertices' colour alone, read from no texture: the sky's gradient behind the scene, and the
// marks where the UI covers the view. Drawn with Raylib's own vertex shader.

in vec4 fragColor;
out vec4 finalColor;

void main()
{
    finalColor = fragColor;
}
