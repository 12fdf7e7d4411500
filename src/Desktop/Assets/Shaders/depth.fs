#version 330
// Nothing to colour: the shadow map keeps depth only.

void main()
{
}
